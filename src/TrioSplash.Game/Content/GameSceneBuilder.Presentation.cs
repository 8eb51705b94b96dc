using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Game.Presentation;

namespace TrioSplash.Game.Content;

public sealed partial class GameSceneBuilder
{
    /// <summary>The settings holders of this run; the same assets serve every reload.</summary>
    public SettingsHolders Settings { get; } = new();

    // The screens, sound and haptics services.
    private void BuildServices(Scene scene)
    {
        GameScreens.Build(scene, Settings, Camera.Main(scene), scene.Runtime.Layers.NameToLayer(Content.Config.placing.tilesLayerName));

        // A won level's confetti comes in the swimmers' colours.
        foreach (var confetti in scene.FindFirst<EffectsManager>()?.winConfetti ?? [])
        {
            foreach (var handler in Content.ColorTable.colorHandlers)
            {
                if (handler.swimmerMat is { } material)
                {
                    confetti.Colors.Add(material.Color);
                }
            }
        }
    }
}
