using System.Text;
using TrioSplash.Engine;
using TrioSplash.Engine.UI;

namespace TrioSplash.Game.Core;

/// <summary>
/// Tells the player, at the foot of the screen, which save files could not be read and so are not
/// saved this session. Hidden while there are none.
/// </summary>
public sealed class SaveProblemsView : Component, ILateUpdatable
{
    public SceneObject? panel;

    public UIText? text;

    private int _shown = -1;

    public void LateUpdate()
    {
        var app = Runtime.App;
        if (app.NotWrittenVersion == _shown)
        {
            return;
        }

        _shown = app.NotWrittenVersion;
        if (text is not null)
        {
            text.Text = Describe(app.NotWritten);
        }

        panel?.SetActive(app.NotWritten.Count > 0);
    }

    /// <summary>The notice for the files kept unwritten, path to reason.</summary>
    public static string Describe(IReadOnlyDictionary<string, string> files)
    {
        var sb = new StringBuilder(files.Count == 1
            ? "A save file cannot be read: it is left as it is and not saved until the next start."
            : files.Count + " save files cannot be read: they are left as they are and not saved until the next start.");
        foreach (var (path, why) in files.OrderBy(f => f.Key, StringComparer.Ordinal).Take(3))
        {
            sb.Append('\n').Append(Path.GetFileName(path)).Append(" (").Append(why).Append(')');
        }

        if (files.Count > 3)
        {
            sb.Append("\n... and ").Append(files.Count - 3).Append(" more (see game.log)");
        }

        return sb.ToString();
    }
}
