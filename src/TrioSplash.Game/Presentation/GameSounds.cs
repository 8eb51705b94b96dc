using TrioSplash.Engine.Audio;

namespace TrioSplash.Game.Presentation;

/// <summary>The game's synthesized sounds, from content/sounds.json (built into the game as well).</summary>
public static class GameSounds
{
    public const string ResourceName = "TrioSplash.sounds.json";

    private static readonly Lazy<SoundLibrary> Built = new(LoadBuiltIn);

    /// <summary>The recipes the game ships with.</summary>
    public static SoundLibrary Library => Built.Value;

    public static SoundRecipe? Recipe(string name) => Library.Find(name);

    /// <summary>A player of the named sound; a player without a recipe stays silent.</summary>
    public static SoundFeedbackPlayer Player(string name) => new() { Name = name, Recipe = Recipe(name) };

    private static SoundLibrary LoadBuiltIn()
    {
        using var stream = typeof(GameSounds).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("The game is built without its sounds (" + ResourceName + ").");
        using var reader = new StreamReader(stream);
        return SoundLibrary.Parse(reader.ReadToEnd(), "sounds.json");
    }
}
