using System.Text.Json;
using TrioSplash.Engine;
using TrioSplash.Game.Content;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Session;

namespace TrioSplash.Tests.Levels;

/// <summary>Small levels made in code, and a game scene built from them on the headless host.</summary>
internal static class LevelFixtures
{
    public static PartData Part(int index, int triples = 1) => new()
    {
        name = "P" + index,
        mainCamSize = 20 + index,
        overlayCamSize = 30 + index,
        cameraSlideVal = 40 * index,
        swimmerColorCounts = new List<ColorCountData>
        {
            new() { colorToUseInScene = JsonSerializer.SerializeToElement("Red"), pairsOfThree = triples },
        },
        paths = new List<PathData> { new() { name = "lane", points = new List<float[]> { new[] { 0f, 0, 20 }, new[] { 0f, 0, -4 } } } },
        swimmers = new List<SwimmerData> { new() { path = "lane", count = 3 * triples } },
    };

    public static LevelFile Level(int parts, string name) => new()
    {
        name = name,
        parts = Enumerable.Range(0, parts).Select(i => Part(i)).ToList(),
    };

    /// <summary>Content of <paramref name="levels"/> levels named "L0", "L1", ...; level i has partsOf(i) parts.</summary>
    public static GameContent Content(int levels = 10, Func<int, int>? partsOf = null, Action<GameConfig>? tune = null, bool clean = true)
    {
        var config = new GameConfig { colors = GameContent.DefaultColors() };
        tune?.Invoke(config);
        var files = Enumerable.Range(0, levels).Select(i => ("levels/l" + i + ".json", Level(partsOf?.Invoke(i) ?? 1, "L" + i)));
        var content = GameContent.FromLevels(config, files);
        if (clean)
        {
            Assert.Empty(content.Problems);
        }

        return content;
    }

    /// <summary>Starts a game of the content and runs past the level build (0.5 s) so that the first part is shown.</summary>
    public static TestGame Start(GameContent content, GameSessionOptions? options = null)
    {
        var t = new TestGame((options ?? new GameSessionOptions()) with { Content = content });
        t.Run(0.6);
        return t;
    }

    /// <summary>Writes the two progress files into a data directory as an earlier run would have left them.</summary>
    public static void SaveProgress(string dataDirectory, GameContent content, int baseLevelIndex, int levelTextIndex)
    {
        using var earlier = new TestHost(dataDirectory: dataDirectory, keepDataDirectory: true);
        var data = earlier.Scene.CreateObject("saver").AddComponent<TrioSplash.Game.Core.DataManager>();
        content.BaseLevelHolder.objectCount = baseLevelIndex;
        content.LevelTextHolder.objectCount = levelTextIndex;
        data.SaveStackData(content.BaseLevelHolder);
        data.SaveStackData(content.LevelTextHolder);
    }

    /// <summary>The two holders as a fresh scene would read them back from their files.</summary>
    public static (int BaseLevel, int LevelText) SavedProgress(TestGame t)
    {
        var data = t.Scene.CreateObject("reader").AddComponent<TrioSplash.Game.Core.DataManager>();
        var b = new TrioSplash.Game.Core.SingleObjectData_SO { Name = "BaseLevelData", objectCount = -99 };
        var l = new TrioSplash.Game.Core.SingleObjectData_SO { Name = "LevelTextData", objectCount = -99 };
        data.LoadStackData(b);
        data.LoadStackData(l);
        data.SceneObject.Destroy();
        return (b.objectCount, l.objectCount);
    }

    public static SceneObject? BuiltLevel(LevelManager manager) => manager.baseLevel;
}
