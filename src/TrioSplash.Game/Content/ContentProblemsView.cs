using System.Text;
using TrioSplash.Engine;
using TrioSplash.Engine.UI;

namespace TrioSplash.Game.Content;

/// <summary>The content problems of this run, kept in the scene for the screens to show.</summary>
public sealed class ContentProblemsView : Component
{
    public List<ContentProblem> problems = new();

    public UIText? text;

    /// <summary>The first <paramref name="max"/> problems, one a line, and how many more there are.</summary>
    public string Describe(int max)
    {
        var sb = new StringBuilder();
        sb.Append(problems.Count == 1 ? "A content file has a problem:" : problems.Count + " content problems:");
        for (var i = 0; i < problems.Count && i < max; i++)
        {
            sb.Append('\n').Append(problems[i]);
        }

        if (problems.Count > max)
        {
            sb.Append("\n... and ").Append(problems.Count - max).Append(" more (see the log)");
        }

        return sb.ToString();
    }
}
