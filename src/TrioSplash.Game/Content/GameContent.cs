using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Services;
using TrioSplash.Game.Core;

namespace TrioSplash.Game.Content;

/// <summary>A level file that passed every check, with the name it was loaded from.</summary>
public sealed record LoadedLevel(string FileName, LevelFile Data);

/// <summary>
/// The game's content, loaded once per process: the tuning, the levels that passed their checks, the
/// problems of those that did not, and the data assets that outlive every scene (colour table,
/// progress holders, shared materials).
/// </summary>
public sealed class GameContent
{
    public const string GameFileName = "game.json";
    public const string LevelsFolder = "levels";

    /// <summary>The loop start is position 7, so the game needs templates 0 to 7 at least.</summary>
    public const int MinLevels = 8;

    private GameContent(GameConfig config, List<LoadedLevel> levels, List<ContentProblem> problems)
    {
        Config = config;
        Levels = levels;
        Problems = problems;
        ColorTable = BuildColorTable(config);
        BaseLevelHolder = Holder(SaveFiles.BaseLevelHolder, config.progress.baseLevelHolder);
        LevelTextHolder = Holder(SaveFiles.LevelTextHolder, config.progress.levelTextHolder);
        TileMaterial = new Material { Name = "Tile", Color = Hex(config.rack.tileColor, new Color(0.95f, 0.94f, 0.9f)) };
        WaterMaterial = new Material { Name = "Water", Color = new Color(0.2f, 0.62f, 0.86f) };
        SlideMaterial = new Material { Name = "Slide", Color = new Color(0.98f, 0.98f, 1f) };
        EndPointMaterial = new Material { Name = "EndPoint", Color = new Color(1f, 0.85f, 0.3f) };
        SwimmerMaterial = new Material { Name = "Swimmer", Color = Color.White };
    }

    public GameConfig Config { get; }

    /// <summary>The playable levels in play order.</summary>
    public List<LoadedLevel> Levels { get; }

    /// <summary>Every problem found, in the order found; shown on screen and logged.</summary>
    public List<ContentProblem> Problems { get; }

    /// <summary>Doubtful spots of levels that are played all the same; logged.</summary>
    public List<ContentProblem> Warnings { get; private init; } = new();

    public ColorManager ColorTable { get; }

    public SingleObjectData_SO BaseLevelHolder { get; }

    public SingleObjectData_SO LevelTextHolder { get; }

    public Material TileMaterial { get; }

    public Material WaterMaterial { get; }

    public Material SlideMaterial { get; }

    public Material EndPointMaterial { get; }

    /// <summary>What a swimmer wears before its colour is dealt.</summary>
    public Material SwimmerMaterial { get; }

    /// <summary>
    /// The same tuning and levels with data assets of its own (progress holders, colour table, materials):
    /// what one game changes in them is never seen by another game started from this content.
    /// </summary>
    public GameContent WithOwnAssets() => new(Config, Levels, Problems) { Warnings = Warnings };

    /// <summary>Loads game.json and the level files it lists from a content folder. Never throws for bad data.</summary>
    public static GameContent Load(string directory)
    {
        var problems = new List<ContentProblem>();
        var warnings = new List<ContentProblem>();
        var config = ReadGameConfig(directory, problems);
        var levels = new List<LoadedLevel>();
        var levelsDir = Path.Combine(directory, LevelsFolder);
        var names = config.levels;
        if (names is null)
        {
            names = Directory.Exists(levelsDir)
                ? Directory.GetFiles(levelsDir, "*.json")
                    .Select(Path.GetFileName)
                    .Where(n => n is not null && !n.EndsWith(".schema.json", StringComparison.Ordinal))
                    .Select(n => n!)
                    .Order(StringComparer.Ordinal)
                    .ToList()
                : new List<string>();
        }

        for (var i = 0; i < names.Count; i++)
        {
            var name = names[i];
            if (string.IsNullOrWhiteSpace(name) || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name) ||
                ContentRanges.Clean(name) != name)
            {
                // The name is quoted cleaned: a control character in it would reach the log and the terminal.
                problems.Add(new ContentProblem(GameFileName, "$.levels[" + i + "]", "'" + ContentRanges.Clean(name ?? "") + "' is not a file name inside the levels folder"));
                continue;
            }

            var path = Path.Combine(levelsDir, name);
            string text;
            try
            {
                text = SafeFiles.ReadAllText(path, MaxFileBytes, followLinks: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add(new ContentProblem(GameFileName, "$.levels[" + i + "]", "cannot read " + LevelsFolder + "/" + name + ": " +
                                                                                    (e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : e.Message)));
                continue;
            }

            var level = ParseLevel(LevelsFolder + "/" + name, text, config, problems, warnings);
            if (level is not null)
            {
                levels.Add(new LoadedLevel(LevelsFolder + "/" + name, level));
            }
        }

        CheckLevelList(config, levels, problems);
        return new GameContent(config, levels, problems) { Warnings = warnings };
    }

    /// <summary>Content made in code (tests, tools): the levels are checked like files.</summary>
    public static GameContent FromLevels(GameConfig config, IEnumerable<(string FileName, LevelFile Level)> files, bool checkLevelCount = true)
    {
        var problems = new List<ContentProblem>();
        var warnings = new List<ContentProblem>();
        LevelValidator.ValidateGame(GameFileName, config, problems);
        var levels = new List<LoadedLevel>();
        foreach (var (fileName, level) in files)
        {
            var before = problems.Count;
            LevelValidator.Validate(fileName, level, config, problems, warnings);
            if (problems.Count == before)
            {
                levels.Add(new LoadedLevel(fileName, level));
            }
        }

        if (checkLevelCount)
        {
            CheckLevelList(config, levels, problems);
        }

        return new GameContent(config, levels, problems) { Warnings = warnings };
    }

    /// <summary>Parses and checks one level file; null (with the problems added) when it cannot be played.</summary>
    public static LevelFile? ParseLevel(string fileName, string text, GameConfig config, List<ContentProblem> problems,
        List<ContentProblem>? warnings = null)
    {
        var level = JsonContent.Parse<LevelFile>(fileName, text, problems);
        if (level is null)
        {
            return null;
        }

        var before = problems.Count;
        LevelValidator.Validate(fileName, level, config, problems, warnings);
        return problems.Count == before ? level : null;
    }

    public static GameConfig ReadGameConfig(string directory, List<ContentProblem> problems)
    {
        var path = Path.Combine(directory, GameFileName);
        GameConfig? config = null;
        try
        {
            config = JsonContent.Parse<GameConfig>(GameFileName, SafeFiles.ReadAllText(path, MaxFileBytes, followLinks: true), problems);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new ContentProblem(GameFileName, "$", (e is UnsafeFileException ? e.Message : "cannot read " + path) + "; using the built-in tuning"));
        }

        config ??= new GameConfig();
        var before = problems.Count;
        LevelValidator.ValidateGame(GameFileName, config, problems);
        if (problems.Count != before)
        {
            // Keep the level list but fall back to sound values for the rest.
            config = new GameConfig { levels = config.levels, colors = ColorsUsable(config) ? config.colors : null };
        }

        config.colors ??= DefaultColors();
        return config;
    }

    private static bool ColorsUsable(GameConfig config)
    {
        var probe = new List<ContentProblem>();
        LevelValidator.ValidateGame(GameFileName, new GameConfig { colors = config.colors }, probe);
        return probe.Count == 0;
    }

    private static void CheckLevelList(GameConfig config, List<LoadedLevel> levels, List<ContentProblem> problems)
    {
        if (levels.Count < MinLevels)
        {
            problems.Add(new ContentProblem(GameFileName, "$.levels", "only " + levels.Count + " playable levels; the game needs at least " +
                                                                     MinLevels + " (after the last level it goes on from level " + MinLevels + ")"));
        }

        if (config.testing.isTesting)
        {
            var base1 = config.testing.baseTestingIndex;
            if (base1 > levels.Count)
            {
                problems.Add(new ContentProblem(GameFileName, "$.testing.baseTestingIndex", "there is no level " + base1 + " (" + levels.Count + " levels)"));
            }
            else if (base1 >= 1 && config.testing.derivedTestingIndex > (levels[base1 - 1].Data.parts?.Count ?? 0))
            {
                problems.Add(new ContentProblem(GameFileName, "$.testing.derivedTestingIndex",
                    "level " + base1 + " has no part " + config.testing.derivedTestingIndex));
            }
        }
    }

    /// <summary>The colour table the game ships with: the one in content/game.json, built into the game.</summary>
    public static List<ColorData> DefaultColors() =>
        ShippedColors.Value.Select(c => new ColorData { color = c.color, normal = c.normal, outline = c.outline, symbol = c.symbol }).ToList();

    private const string ShippedGameResource = "TrioSplash.game.json";

    private static readonly Lazy<List<ColorData>> ShippedColors = new(() =>
    {
        using var stream = typeof(GameContent).Assembly.GetManifestResourceStream(ShippedGameResource)
            ?? throw new InvalidOperationException("The game is built without its " + GameFileName + ".");
        using var reader = new StreamReader(stream);
        var problems = new List<ContentProblem>();
        var shipped = JsonContent.Parse<GameConfig>(GameFileName, reader.ReadToEnd(), problems);
        return shipped?.colors is { Count: > 0 } colors && problems.Count == 0
            ? colors
            : throw new InvalidOperationException("The built-in " + GameFileName + " has no usable colour table.");
    });

    /// <summary>The colour table of a tuning: each colour's two materials, tinted and marked as the table says.</summary>
    public static ColorManager BuildColorTable(GameConfig config)
    {
        var table = new ColorManager { Name = "ColorManager" };
        foreach (var c in config.colors ?? DefaultColors())
        {
            if (c is null || LevelValidator.ExactName<SwimmerColorType>(c.color, true) is not { } color)
            {
                continue;
            }

            var normal = Hex(c.normal, Color.White);
            var outline = Hex(c.outline, Color.White);
            var symbol = LevelValidator.ExactName<Symbol>(c.symbol, false) ?? Symbol.None;
            table.colorHandlers.Add(new ColorHandler
            {
                swimmerColorType = color,
                swimmerMat = new Material { Name = color + "Mat", Color = normal, Symbol = symbol },
                swimmerOutlinedMat = new Material { Name = color + "OutlinedMat", Color = normal, Outlined = true, OutlineColor = outline, Symbol = symbol },
            });
        }

        return table;
    }

    private static SingleObjectData_SO Holder(string name, HolderData data) =>
        new() { Name = name, objectCount = data.objectCount, resetCount = data.resetCount };

    private static Color Hex(string? text, Color fallback) => Color.TryParseHex(text, out var c) ? c : fallback;

    /// <summary>
    /// The content folder: beside the program (copied there by the build), else the nearest "content"
    /// folder holding game.json above the working directory.
    /// </summary>
    /// <summary>A content file is a few kilobytes; one above this is refused with its size.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    public static string? FindContentDirectory()
    {
        var candidates = new List<string> { Path.Combine(AppContext.BaseDirectory, "content") };
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            candidates.Add(Path.Combine(dir.FullName, "content"));
        }

        return candidates.FirstOrDefault(c => File.Exists(Path.Combine(c, GameFileName)));
    }
}
