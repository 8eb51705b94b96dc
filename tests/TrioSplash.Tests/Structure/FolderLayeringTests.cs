using System.Text.RegularExpressions;

namespace TrioSplash.Tests.Structure;

/// <summary>
/// The folders of TrioSplash.Game form layers: a file may use the types of its own folder and of the
/// folders below it, never those above. Read from the sources, so it also holds for code no test runs.
/// </summary>
public sealed partial class FolderLayeringTests
{
    /// <summary>
    /// Bottom first. Core holds the services and data everything needs. Solver is the pure model of a part
    /// that proves deals winnable, read by the spawner that deals and the bots that play. Presentation (sound, haptics,
    /// effects, screens) comes next because every subsystem plays its own feedback through it. Swimmers,
    /// the rack, the track and the level parts build on each other in that order; Content loads the files
    /// and builds scenes from all of them; Input names the player's controls; Aids help the player along
    /// (previews, warnings, keyboard play, teaching cards) without changing a rule; Replays record and play them;
    /// Session runs a whole game for every host.
    /// </summary>
    public static readonly string[] Layers = ["Core", "Solver", "Presentation", "Swimmers", "Rack", "Track", "Levels", "Content", "Input", "Aids", "Replays", "Session"];

    /// <summary>The upward references the game keeps on purpose: (file, type it uses, why).</summary>
    private static readonly (string File, string Type, string Why)[] Allowed =
    [
        // The circle swimmer -> part controller -> placing -> matching -> swimmer: a swimmer reaches the
        // systems of its part through its part controller, and the placing system reaches the part's other
        // systems the same way.
        ("Swimmers/Swimmer.cs", "LevelPartManager", "the part a swimmer belongs to"),
        ("Swimmers/Swimmer.cs", "SwimmerPlacingSystem", "the circle through the part controller"),
        ("Swimmers/Swimmer.cs", "SwimmerMatchingSystem", "the circle through the part controller"),
        ("Swimmers/Swimmer.cs", "TileProfile", "the rack tile the placing system hands the swimmer"),
        ("Rack/SwimmerPlacingSystem.cs", "LevelPartManager", "the part's matching and spawning systems"),
        ("Track/RouteSwitch.cs", "LevelPartManager", "the part's follower manager, reached through the swimmer's part"),
        ("Rack/QueueManager.cs", "LevelPartManager", "a declared reference that nothing reads"),
        ("Presentation/UIManager.cs", "LevelManager", "the captions show the level number; the next button advances the level"),
    ];

    private static readonly Lazy<List<SourceFile>> Sources = new(ReadSources);

    [Fact]
    public void Every_folder_of_the_game_has_a_place_in_the_layers()
    {
        var folders = Sources.Value.Select(f => f.Folder).Distinct().Order().ToList();
        Assert.All(folders, folder => Assert.True(Layers.Contains(folder),
            "TrioSplash.Game/" + folder + " has no place in the layering: add it to " + nameof(Layers)));
        Assert.All(Sources.Value, f => Assert.True(f.Namespace == "TrioSplash.Game." + f.Folder,
            f.Path + " declares namespace " + f.Namespace + "; the files of a folder share its namespace"));
    }

    [Fact]
    public void Files_use_only_their_own_folder_and_the_ones_below()
    {
        var declaredIn = DeclaredTypes();
        var upward = new List<string>();
        foreach (var file in Sources.Value)
        {
            var rank = Array.IndexOf(Layers, file.Folder);
            foreach (var name in file.Identifiers)
            {
                if (declaredIn.TryGetValue(name, out var folder) && Array.IndexOf(Layers, folder) > rank &&
                    !Allowed.Any(a => a.File == file.Path && a.Type == name))
                {
                    upward.Add(file.Path + " uses " + folder + "/" + name);
                }
            }

            foreach (var used in file.UsedNamespaces)
            {
                var allowedHere = Allowed.Any(a => a.File == file.Path && declaredIn.GetValueOrDefault(a.Type) == used);
                if (Array.IndexOf(Layers, used) > rank && !allowedHere)
                {
                    upward.Add(file.Path + " imports the namespace of " + used);
                }
            }
        }

        Assert.True(upward.Count == 0, "references that point up the layers (" + string.Join(" < ", Layers) + "):\n" +
                                       string.Join("\n", upward));
    }

    [Fact]
    public void Every_allowed_upward_reference_is_still_used()
    {
        var declaredIn = DeclaredTypes();
        foreach (var (file, type, _) in Allowed)
        {
            var source = Sources.Value.SingleOrDefault(f => f.Path == file);
            Assert.True(source is not null, file + " is gone: drop its entry from the allowed references");
            Assert.True(source!.Identifiers.Contains(type), file + " no longer uses " + type + ": drop the entry");
            Assert.True(Array.IndexOf(Layers, declaredIn[type]) > Array.IndexOf(Layers, source.Folder),
                file + " -> " + type + " points down now: drop the entry");
        }
    }

    [Fact]
    public void A_partial_type_lives_in_one_folder_and_its_hooks_have_bodies()
    {
        var folders = new Dictionary<string, HashSet<string>>();
        var declared = new List<(string File, string Method)>();
        var implemented = new HashSet<string>();
        foreach (var file in Sources.Value)
        {
            foreach (Match m in PartialType().Matches(file.Code))
            {
                var set = folders.TryGetValue(m.Groups[1].Value, out var s) ? s : folders[m.Groups[1].Value] = [];
                set.Add(file.Folder);
            }

            foreach (Match m in PartialMethod().Matches(file.Code))
            {
                if (m.Groups[2].Value == ";")
                {
                    declared.Add((file.Path, m.Groups[1].Value));
                }
                else
                {
                    implemented.Add(m.Groups[1].Value);
                }
            }
        }

        Assert.All(folders, p => Assert.True(p.Value.Count == 1,
            "the partial type " + p.Key + " is spread over " + string.Join(", ", p.Value.Order())));
        Assert.All(declared, d => Assert.True(implemented.Contains(d.Method),
            d.File + " declares the partial method " + d.Method + ", which nothing implements"));
    }

    [Fact]
    public void The_reader_sees_through_comments_and_text()
    {
        var file = SourceFile.Parse("Core/X.cs", """
            namespace TrioSplash.Game.Core;
            using TrioSplash.Game.Levels;
            // LevelManager in a comment
            /* UIManager in a block
               comment */
            class X { string a = "Swimmer \" in text"; char c = '"'; string b = @"Junction "" text"; LevelPartManager? p; }
            """);

        Assert.Equal("TrioSplash.Game.Core", file.Namespace);
        Assert.Equal(["Levels"], file.UsedNamespaces);
        Assert.Contains("LevelPartManager", file.Identifiers);
        Assert.DoesNotContain("LevelManager", file.Identifiers);
        Assert.DoesNotContain("UIManager", file.Identifiers);
        Assert.DoesNotContain("Swimmer", file.Identifiers);
        Assert.DoesNotContain("Junction", file.Identifiers);
    }

    /// <summary>Each type name of the game and the folder that declares it.</summary>
    private static Dictionary<string, string> DeclaredTypes()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Sources.Value)
        {
            foreach (Match m in TypeDeclaration().Matches(file.Code))
            {
                var name = m.Groups[1].Value;
                Assert.True(!map.TryGetValue(name, out var other) || other == file.Folder,
                    "the type name " + name + " is declared in both " + other + " and " + file.Folder);
                map[name] = file.Folder;
            }
        }

        return map;
    }

    private static List<SourceFile> ReadSources()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "TrioSplash.slnx")))
        {
            dir = dir.Parent;
        }

        Assert.True(dir is not null, "the sources are not above " + AppContext.BaseDirectory);
        var root = Path.Combine(dir!.FullName, "src", "TrioSplash.Game");
        return Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
            .Where(p => !p.StartsWith("obj/", StringComparison.Ordinal) && !p.StartsWith("bin/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(p => SourceFile.Parse(p, File.ReadAllText(Path.Combine(root, p))))
            .ToList();
    }

    private sealed partial class SourceFile
    {
        public required string Path { get; init; }

        public required string Folder { get; init; }

        public required string Namespace { get; init; }

        /// <summary>The code with comments and texts blanked.</summary>
        public required string Code { get; init; }

        public required HashSet<string> Identifiers { get; init; }

        /// <summary>Folders whose namespace the file imports.</summary>
        public required List<string> UsedNamespaces { get; init; }

        public static SourceFile Parse(string path, string text)
        {
            var code = CommentOrText().Replace(text, m => m.Value.StartsWith('/') ? " " : "\"\"");
            return new SourceFile
            {
                Path = path,
                Folder = path.Contains('/', StringComparison.Ordinal) ? path[..path.IndexOf('/', StringComparison.Ordinal)] : "",
                Namespace = NamespaceLine().Match(code).Groups[1].Value,
                Code = code,
                Identifiers = Identifier().Matches(code).Select(m => m.Value).ToHashSet(StringComparer.Ordinal),
                UsedNamespaces = UsingLine().Matches(code).Select(m => m.Groups[1].Value).ToList(),
            };
        }

        [GeneratedRegex("""//[^\n]*|/\*.*?\*/|@"(?:[^"]|"")*"|\$?"(?:[^"\\\n]|\\.)*"|'(?:[^'\\\n]|\\.)+'""", RegexOptions.Singleline)]
        private static partial Regex CommentOrText();

        [GeneratedRegex(@"^namespace\s+([\w.]+)", RegexOptions.Multiline)]
        private static partial Regex NamespaceLine();

        [GeneratedRegex(@"^using\s+TrioSplash\.Game\.(\w+)\s*;", RegexOptions.Multiline)]
        private static partial Regex UsingLine();

        [GeneratedRegex(@"\b[A-Za-z_]\w*\b")]
        private static partial Regex Identifier();
    }

    [GeneratedRegex(@"\b(?:class|interface|enum|struct|record(?:\s+struct|\s+class)?)\s+([A-Za-z_]\w*)")]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"\bpartial\s+(?:class|struct|interface|record(?:\s+struct|\s+class)?)\s+([A-Za-z_]\w*)")]
    private static partial Regex PartialType();

    [GeneratedRegex(@"\bpartial\s+void\s+(\w+)\s*\([^)]*\)\s*(;|\{|=>)")]
    private static partial Regex PartialMethod();
}
