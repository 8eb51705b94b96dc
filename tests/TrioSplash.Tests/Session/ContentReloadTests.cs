/*
 * Checks that a running session takes up edits to its content folder, and that it keeps the last
 * good content when an edit is broken. The constructor copies the shipped JSON files to a
 * temporary folder, the tests change or load that copy, and Dispose removes it. The reload test
 * writes level 2, sends ReloadContent, lets the session run and then reads the scene.
 */
using TrioSplash.Engine.Splines;
using TrioSplash.Game.Content;
using TrioSplash.Game.Input;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Session;

namespace TrioSplash.Tests.Session;

/// <summary>A designer's loop: edit a level file of a content folder, save, reload, see it played.</summary>
public sealed class ContentReloadTests : IDisposable
{
    /// <summary>
    /// Holds the content copy in "pack" and the sessions' saves in "data". xUnit makes a new
    /// instance for each test, so tests do not share it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "triosplash-tests", Guid.NewGuid().ToString("N"));

    public ContentReloadTests()
    {
        var shipped = GameContent.FindContentDirectory()!;
        foreach (var file in Directory.GetFiles(shipped, "*.json", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Content, Path.GetRelativePath(shipped, file));
            // The files lie in subfolders such as levels, and File.Copy does not create a missing
            // target folder.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    private string Content => Path.Combine(_root, "pack");

    private string Level2 => Path.Combine(Content, "levels", "level02.json");

    /// <summary>
    /// xUnit calls this after the test method, when the session declared with using is already
    /// disposed.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>The level file with its first part's path "left" changed.</summary>
    private static string WithLeftLane(string text, Action<System.Text.Json.Nodes.JsonObject> change)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(text)!;
        // Single throws if no path or more than one is named "left". The object found is part of
        // the tree, so the change shows up in the text returned.
        var left = root["parts"]![0]!["paths"]!.AsArray().Single(p => (string?)p!["name"] == "left")!.AsObject();
        change(left);
        return root.ToJsonString();
    }

    /// <summary>
    /// Inactive paths of the same name are left out; exactly one active path must remain or Single
    /// throws.
    /// </summary>
    private static float FirstPointX(GameSession session) =>
        session.Scene.FindAll<SplinePath>().Single(p => p.SceneObject.ActiveInHierarchy && p.Name == "Path left").ControlPoints[0].X;

    /// <summary>
    /// Destroyed views do not count, so an empty list means that no problem screen is left.
    /// </summary>
    private static List<ContentProblemsView> Views(GameSession session) =>
        session.Scene.FindAll<ContentProblemsView>().Where(v => v.SceneObject.IsAlive).ToList();

    [Fact]
    public void A_reload_rebuilds_the_level_shown_from_the_saved_file_and_keeps_playing_it_while_the_file_is_broken()
    {
        var original = File.ReadAllText(Level2);
        using var session = new GameSession(new GameSessionOptions
        {
            ContentDirectory = Content, Level = 2, DataDirectory = Path.Combine(_root, "data"), ThrowFaults = true,
        });
        session.RunFor(1);
        var x = FirstPointX(session);

        // Moves the lane's first point by 2 units, enough to tell the saved file from the shipped
        // one.
        File.WriteAllText(Level2, WithLeftLane(original, left => left["points"]![0]![0] = x - 2f));
        Assert.True(session.Command(GameCommand.ReloadContent));
        session.RunFor(1);
        Assert.Equal(x - 2f, FirstPointX(session));
        // The index starts at 0, so level 2 is index 1: the reload stayed on the level being
        // played.
        Assert.Equal(1, session.Scene.FindFirst<LevelManager>()!.baseLevelIndex);
        Assert.Empty(Views(session));

        // A broken save: the level plays on as it was, and the screen says what is wrong.
        File.WriteAllText(Level2, WithLeftLane(original, left => left["endPoint"] = false));
        Assert.True(session.Command(GameCommand.ReloadContent));
        session.RunFor(0.1);
        // The broken text was made from the original, where the point is at x. Still finding x - 2
        // shows that nothing of the broken file was taken over.
        Assert.Equal(x - 2f, FirstPointX(session));
        var view = Assert.Single(Views(session));
        var problem = Assert.Single(view.problems);
        Assert.Equal("levels/level02.json", problem.File);
        Assert.Equal("$.parts[0].paths[0]", problem.JsonPath);
        Assert.Contains(session.Log.Lines, l => l.Text.StartsWith("Content problem: levels/level02.json $.parts[0].paths[0]: swimmers reach the end", StringComparison.Ordinal));

        // A good file must both bring the lane back to x and clear the problem screen.
        File.WriteAllText(Level2, original);
        Assert.True(session.Command(GameCommand.ReloadContent));
        session.RunFor(1);
        Assert.Equal(x, FirstPointX(session));
        Assert.Empty(Views(session));
    }

    [Fact]
    public void Content_given_ready_made_has_no_folder_to_reload_from()
    {
        // The content was loaded from a folder, but the session is handed only the finished
        // object, so the command returns false.
        using var session = new GameSession(new GameSessionOptions
        {
            Content = GameContent.Load(Content), DataDirectory = Path.Combine(_root, "data"),
        });
        session.RunFor(0.2);
        Assert.False(session.Command(GameCommand.ReloadContent));
    }
}
