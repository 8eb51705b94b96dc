/*
 * Checks level files and the game configuration, adding each problem to a list that the caller
 * owns. Validate works in stages: number ranges first, then one PartCheck per part, and the route
 * checks only when those found nothing. PartCheck.Run has a fixed order, because CheckPaths fills
 * the table of sound paths and CheckSwimmers counts the swimmers, and the track, colour and
 * tutorial checks rely on these results. ValidateGame handles the configuration separately. The
 * helpers for exact enum names, easings and vectors serve both sides.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Tweens;
using TrioSplash.Game.Core;

namespace TrioSplash.Game.Content;

/// <summary>
/// Checks a level file against everything the game needs from level data and reports each problem
/// with the file name, the JSON path and the reason. A level with problems is not played.
/// </summary>
public static partial class LevelValidator
{
    /// <summary>The rack's seven fixed tile holder positions (world x).</summary>
    public static readonly float[] TilesXPos = { -10.0f, -6.7f, -3.4f, 0.0f, 3.4f, 6.7f, 10.0f };

    /// <summary>
    /// Must equal the length of TilesXPos: TilesShown clamps to this value, and its tiles are then
    /// used as indexes into that array. It is also the default for both tile counts of a rack.
    /// </summary>
    public const int RackSize = 7;

    /// <summary>Tile objects beyond the shown ones are spares; more than this is a typing slip.</summary>
    public const int MaxRackTiles = 50;

    /// <summary>A swimmer this close to its tile makes no jump and would never land.</summary>
    public const float MinSwimmerTileDistance = 1.0f;

    /// <summary>Two swimmers closer than this on one path start inside each other.</summary>
    public const float MinSwimmerSpacing = 1.0f;

    /// <summary>
    /// Must not fall below MinSwimmerSpacing, or a queue that leaves its spacing out would be
    /// rejected.
    /// </summary>
    public const float DefaultSpacing = 1.6f;

    // Catmull-Rom arcs run a little longer than their control polygon.
    private const float LengthTolerance = 0.05f;

    /// <summary>
    /// Problems are appended, never cleared. Without a warnings list, the warnings from the route
    /// checks go into a temporary list and are lost.
    /// </summary>
    public static void Validate(string file, LevelFile level, GameConfig config, List<ContentProblem> problems,
        List<ContentProblem>? warnings = null)
    {
        // Numbers out of range end the validation here, because the later checks calculate with
        // them; Enumerable.Range in CheckSwimmers, for one, throws on a negative count.
        if (!ContentRanges.Check(file, level, problems))
        {
            return;
        }

        // The list may already hold problems from elsewhere, so success is judged by whether it
        // grew, not by whether it is empty.
        var before = problems.Count;
        ValidateParts(file, level, config, problems);
        if (problems.Count == before)
        {
            // Routes are followed only through a file whose pieces are all sound.
            RouteChecks.Check(file, level, config, problems, warnings ?? new List<ContentProblem>());
        }
    }

    private static void ValidateParts(string file, LevelFile level, GameConfig config, List<ContentProblem> problems)
    {
        var colors = ColorTableNames(config);
        if (level.parts is null || level.parts.Count == 0)
        {
            problems.Add(new ContentProblem(file, "$.parts", "a level needs at least one part"));
            return;
        }

        for (var i = 0; i < level.parts.Count; i++)
        {
            var part = level.parts[i];
            var at = "$.parts[" + i + "]";
            if (part is null)
            {
                problems.Add(new ContentProblem(file, at, "a part must be an object { ... }"));
                continue;
            }

            // Each part gets its own PartCheck, so path names and swimmer numbers start afresh and
            // two parts may use the same path name.
            new PartCheck(file, at, part, config, colors, problems).Run();
        }
    }

    /// <summary>A colour name ("Red", any case) or stored number (0-5); null when neither.</summary>
    public static SwimmerColorType? ParseColor(JsonElement element)
    {
        // A field left out has the kind Undefined and ends in the default branch, so callers that
        // want to tell "missing" from "wrong" must look at the kind themselves. The text "red" is
        // accepted, but the text "4" is not, because only a JSON number is read as a stored value;
        // 2.5 fails TryGetInt32 and gives null.
        switch (element.ValueKind)
        {
            case JsonValueKind.String when ExactName<SwimmerColorType>(element.GetString(), true) is { } named:
                return named;
            case JsonValueKind.Number when element.TryGetInt32(out var n) && Enum.IsDefined(typeof(SwimmerColorType), n):
                return (SwimmerColorType)n;
            default:
                return null;
        }
    }

    /// <summary>
    /// The colours a level may deal. Unknown names are left out silently here, as ValidateGame
    /// reports them. A null table means the built-in colours, while an empty table gives an empty
    /// set, so that CheckColors refuses each colour.
    /// </summary>
    public static HashSet<SwimmerColorType> ColorTableNames(GameConfig config)
    {
        var set = new HashSet<SwimmerColorType>();
        foreach (var c in config.colors ?? GameContent.DefaultColors())
        {
            if (ExactName<SwimmerColorType>(c?.color, true) is { } color)
            {
                set.Add(color);
            }
        }

        return set;
    }

    /// <summary>World position of the standing point of shown tile <paramref name="i"/>.</summary>
    public static Vector3 TileHoldingPoint(RackData? rack, RackLookData look, int i) =>
        new(TilesXPos[i] + (rack?.startingXPos ?? LevelDefaults.RackOffset) + i * (rack?.xPosToAdd ?? LevelDefaults.RackOffset),
            look.height + (rack?.yDefaultPos ?? LevelDefaults.RackOffset) + look.holdingPointHeight,
            look.z);

    /// <summary>Checks game.json itself (and the level list it names once the levels are loaded).</summary>
    public static void ValidateGame(string file, GameConfig config, List<ContentProblem> problems)
    {
        // Unlike in Validate, the result is not used: the remaining checks run even when a range
        // is wrong.
        ContentRanges.Check(file, config, problems);

        // Holds parsed colours rather than their text, so "red" and "Red" count as the same colour
        // listed twice.
        var seen = new HashSet<SwimmerColorType>();
        // No colour table at all means the built-in one; an empty one is a mistake.
        var colors = config.colors ?? GameContent.DefaultColors();
        if (colors.Count == 0)
        {
            problems.Add(new ContentProblem(file, "$.colors", "the colour table is empty"));
        }

        for (var i = 0; i < colors.Count; i++)
        {
            var at = "$.colors[" + i + "]";
            var c = colors[i];
            if (c is null || ExactName<SwimmerColorType>(c.color, true) is not { } color)
            {
                problems.Add(new ContentProblem(file, at + ".color", "'" + c?.color + "' is not a swimmer colour (" + ColorNames + ")"));
                // The entry may be null at this point, so its other fields can't be read.
                continue;
            }

            // A repeated colour is reported but not skipped, so its hex values and symbol are
            // still checked.
            if (!seen.Add(color))
            {
                problems.Add(new ContentProblem(file, at + ".color", color + " is listed twice"));
            }

            if (!Color.TryParseHex(c.normal, out _))
            {
                problems.Add(new ContentProblem(file, at + ".normal", "expected a colour like \"#3A7BD5\""));
            }

            if (!Color.TryParseHex(c.outline, out _))
            {
                problems.Add(new ContentProblem(file, at + ".outline", "expected a colour like \"#3A7BD5\""));
            }

            // Symbols must match in exact case, unlike colours. None is a real member of the enum
            // and would pass the name lookup, so it is refused explicitly.
            if (ExactName<Symbol>(c.symbol, false) is null or Symbol.None)
            {
                problems.Add(new ContentProblem(file, at + ".symbol", "'" + c.symbol + "' is not a symbol (" +
                                                                     string.Join(", ", Enum.GetNames<Symbol>().Skip(1)) + ")"));
            }
        }

        CheckEase(file, "$.camera.CameraEaseType", config.camera.CameraEaseType, problems);
        CheckEase(file, "$.matching.yPosEase", config.matching.yPosEase, problems);
        CheckEase(file, "$.matching.mergingEase", config.matching.mergingEase, problems);
        CheckEase(file, "$.matching.scalingEase", config.matching.scalingEase, problems);
        if (new LayerTable().NameToLayer(config.placing.tilesLayerName) < 0)
        {
            problems.Add(new ContentProblem(file, "$.placing.tilesLayerName", "no layer is named '" + config.placing.tilesLayerName + "'"));
        }

        // Each of these must be given as exactly three finite numbers; a null array is a problem
        // too.
        CheckVector(file, "$.camera.lookAt", config.camera.lookAt, problems);
        CheckVector(file, "$.rack.tileSize", config.rack.tileSize, problems);
        CheckVector(file, "$.swimmer.colliderSize", config.swimmer.colliderSize, problems);
        CheckVector(file, "$.swimmer.meshSize", config.swimmer.meshSize, problems);
        CheckVector(file, "$.matching.swimmerMatchScale", config.matching.swimmerMatchScale, problems);
        CheckVector(file, "$.matching.swimmerMatchPos", config.matching.swimmerMatchPos, problems);
        CheckVector(file, "$.effects.cameraShakeStregth", config.effects.cameraShakeStregth, problems);
    }

    /// <summary>
    /// The value whose name is exactly <paramref name="text"/>; null for anything else, also for what the
    /// enum parser would take as a number or as a "Red, Blue" combination of flags.
    /// </summary>
    public static T? ExactName<T>(string? text, bool ignoreCase) where T : struct, Enum
    {
        // The text is compared with the declared names first, and only a declared name is then
        // parsed. The parse therefore can't fail and needs no case option: "red" with ignoreCase
        // finds "Red", and it is "Red" that gets parsed.
        var comparison = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var name = text is null ? null : Enum.GetNames<T>().FirstOrDefault(n => string.Equals(n, text, comparison));
        return name is null ? null : Enum.Parse<T>(name);
    }

    internal static string ColorNames => string.Join(", ", Enum.GetNames<SwimmerColorType>());

    /// <summary>
    /// A null name, an unknown name and Unset are all reported, and case matters, so "linear"
    /// fails. Callers with an optional easing must test for null first.
    /// </summary>
    private static void CheckEase(string file, string at, string? name, List<ContentProblem> problems)
    {
        if (ExactName<Ease>(name, false) is not { } ease || ease == Ease.Unset)
        {
            problems.Add(new ContentProblem(file, at, "'" + name + "' is not an easing curve (Linear, InSine, OutSine, InOutSine, ... InOutFlash)"));
        }
    }

    /// <summary>
    /// True means that the array is non-null and has three finite numbers, which callers rely on
    /// before converting it with PathMath.ToVector. The sign and size of the numbers are not looked
    /// at.
    /// </summary>
    internal static bool CheckVector(string file, string at, float[]? v, List<ContentProblem> problems)
    {
        if (v is null || v.Length != 3 || !v.All(float.IsFinite))
        {
            problems.Add(new ContentProblem(file, at, "expected [x, y, z]"));
            return false;
        }

        return true;
    }

    /// <summary>
    /// Formats a number for messages with at most two decimals and a decimal point in any culture:
    /// 1.5 gives "1.5" and 2 gives "2".
    /// </summary>
    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>The checks of one part, sharing what they learn (path names, lengths, swimmer count).</summary>
    private sealed partial class PartCheck(
        string file, string at, PartData part, GameConfig config, HashSet<SwimmerColorType> colors, List<ContentProblem> problems)
    {
        /// <summary>
        /// Sound paths by name, in exact case, with their place in the file, their points in part
        /// coordinates and their length. CheckPaths is what fills it, and only after a path's
        /// points and length have passed, so code that finds a path here can use it without testing
        /// it again.
        /// </summary>
        private readonly Dictionary<string, (int Index, List<Vector3> Points, float Length)> _paths = new(StringComparer.Ordinal);

        /// <summary>Number of swimmers the part's swimmer list gathers (track sections may add to it).</summary>
        public int SwimmerCount { get; set; }

        public string File => file;

        public string At => at;

        public PartData Part => part;

        public GameConfig Config => config;

        private void Add(string path, string reason) => problems.Add(new ContentProblem(file, path, reason));

        public void Problem(string path, string reason) => Add(path, reason);

        /// <summary>A list's entries with their index and path; an entry that is not an object is reported and passed over.</summary>
        private IEnumerable<(T Item, int Index, string Path)> Entries<T>(IReadOnlyList<T?> list, string at, string what)
            where T : class
        {
            // This is an iterator, so a null entry is reported only while the caller loops, and
            // again if the same list is looped over twice. The index is the one in the file, so
            // numbering is not shifted by skipped entries.
            for (var j = 0; j < list.Count; j++)
            {
                var p = at + "[" + j + "]";
                if (list[j] is { } item)
                {
                    yield return (item, j, p);
                }
                else
                {
                    Add(p, what + " must be an object { ... }");
                }
            }
        }

        /// <summary>
        /// The path a reference names, or false after saying what is wrong with the reference (a path that is there
        /// but failed its own checks was reported already).
        /// </summary>
        private bool TryNamedPath([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? name, string at, string missing, out (int Index, List<Vector3> Points, float Length) path)
        {
            path = default;
            if (name is null)
            {
                Add(at, "missing: " + missing);
                return false;
            }

            if (_paths.TryGetValue(name, out path))
            {
                return true;
            }

            // The name may belong to a path that failed its own checks and so never reached
            // _paths. In that case the method returns false without a second message.
            if (part.paths?.Any(x => x?.name == name) != true)
            {
                Add(at, "no path of this part is named '" + name + "'");
            }

            return false;
        }

        /// <summary>
        /// The order matters. CheckPaths must come before anything that resolves a path name, and
        /// CheckSwimmers before the track, colour and tutorial checks, which compare against
        /// SwimmerCount.
        /// </summary>
        public void Run()
        {
            CheckCamera();
            CheckPaths();
            CheckEndPoints();
            CheckSwimmers();
            ValidatePartTrack();
            CheckColors();
            CheckTutorial();
        }

        private void CheckCamera()
        {
            // Their ranges, like every number's, are checked before (ContentRanges).
            if (part.mainCamSize is null)
            {
                Add(at + ".mainCamSize", "missing: the main camera's size for this part");
            }

            if (part.overlayCamSize is null)
            {
                Add(at + ".overlayCamSize", "missing: the rack camera's size for this part");
            }

            if (part.cameraSlideVal is null)
            {
                Add(at + ".cameraSlideVal", "missing: the x the camera slides to for this part");
            }
        }

        /// <summary>
        /// Clamped so that it can be used to index TilesXPos: a missing value gives 7, 9 gives 7
        /// and -1 gives 0.
        /// </summary>
        private int TilesShown => Math.Clamp(part.rack?.tilesToShow ?? RackSize, 0, RackSize);

        /// <summary>
        /// Moves part coordinates into the world, where the rack tiles are. A missing slide value
        /// counts as 0 here, having been reported by CheckCamera.
        /// </summary>
        private Vector3 PartOffset => new(part.cameraSlideVal ?? 0, 0, 0);

        private void CheckPaths()
        {
            if (part.paths is null || part.paths.Count == 0)
            {
                Add(at + ".paths", "a part needs at least one path");
                return;
            }

            foreach (var (path, j, p) in Entries(part.paths, at + ".paths", "a path"))
            {
                if (string.IsNullOrWhiteSpace(path.name))
                {
                    // Neither a missing nor a repeated name ends the check, so the path's points
                    // are still examined.
                    Add(p + ".name", "missing: swimmers refer to their path by name");
                }
                else if (_paths.ContainsKey(path.name))
                {
                    Add(p + ".name", "another path of this part is already named '" + path.name + "'");
                }

                if (path.points is null || path.points.Count < 2)
                {
                    Add(p + ".points", "a path needs at least two points");
                    continue;
                }

                var ok = true;
                for (var k = 0; k < path.points.Count; k++)
                {
                    // The check runs before the result is combined, so each bad point is reported
                    // instead of only the first.
                    ok &= CheckVector(file, p + ".points[" + k + "]", path.points[k], problems);
                }

                if (!ok)
                {
                    continue;
                }

                var points = PathMath.ToVectors(path.points);
                var length = PathMath.Length(points);
                // The limit fits DefaultFront, which stands a swimmer 0.5 before the end: on the
                // shortest path allowed, that is exactly its start.
                if (length < 0.5f)
                {
                    Add(p + ".points", "the path is only " + F(length) + " long");
                    continue;
                }

                // The name tests are repeated because the ones above only report. The first sound
                // path keeps a name, and a later one with the same name does not replace it.
                if (!string.IsNullOrWhiteSpace(path.name) && !_paths.ContainsKey(path.name))
                {
                    _paths[path.name] = (j, points, length);
                }

                // The path is already stored by now, so one that runs too near the rack can still
                // be referred to without further messages.
                CheckClearOfRack(p + ".points", points.Select(v => v + PartOffset).ToList(), "the path");
            }
        }

        /// <summary>
        /// Expects world positions. Only the tiles shown are compared, and the first one that is
        /// too near ends the search, so a call adds at most one problem. A distance of exactly 1
        /// passes.
        /// </summary>
        private void CheckClearOfRack(string path, List<Vector3> worldPoints, string what)
        {
            for (var t = 0; t < TilesShown; t++)
            {
                var tile = TileHoldingPoint(part.rack, config.rack, t);
                var d = PathMath.DistanceTo(worldPoints, tile);
                if (d < MinSwimmerTileDistance)
                {
                    Add(path, what + " passes " + F(d) + " from rack tile " + t +
                              ": swimmers must stay at least " + F(MinSwimmerTileDistance) + " from the tiles to jump onto them");
                    return;
                }
            }
        }

        private void CheckEndPoints()
        {
            // Counts the paths that end in an end point, which a path does unless it says false.
            // Paths that failed their own checks count too, so a fault in their points does not
            // also bring up the message about missing end points.
            var count = part.paths?.Count(p => p is not null && (p.endPoint ?? LevelDefaults.EndPoint)) ?? 0;
            if (part.endPoints is not null)
            {
                foreach (var (e, _, p) in Entries(part.endPoints, at + ".endPoints", "an end point"))
                {
                    if (CheckVector(file, p + ".position", e.position, problems))
                    {
                        // Only an extra end point with a valid position counts towards the total.
                        count++;
                        CheckClearOfRack(p + ".position", new List<Vector3> { PathMath.ToVector(e.position!) + PartOffset }, "the end point");
                    }

                    if (e.size is not null)
                    {
                        CheckVector(file, p + ".size", e.size, problems);
                    }
                }
            }

            // A part without paths was already reported by CheckPaths and gets no second message
            // here.
            if (count == 0 && part.paths is { Count: > 0 })
            {
                Add(at + ".paths", "the part has no end point: its swimmers would never become tappable");
            }
        }

        private void CheckSwimmers()
        {
            if (part.swimmers is null || part.swimmers.Count == 0)
            {
                Add(at + ".swimmers", "a part needs at least one swimmer");
                return;
            }

            // Distances already taken on each path, with the swimmer's number. It is shared by the
            // entries of the part, so two separate entries on one path are compared with each
            // other.
            var placed = new Dictionary<string, List<(float At, int Number)>>(StringComparer.Ordinal);
            var held = TubeHeld(part);
            foreach (var (s, _, p) in Entries(part.swimmers, at + ".swimmers", "a swimmer"))
            {
                var count = s.count ?? LevelDefaults.SwimmerCount;

                // Number of this entry's front swimmer. The total is raised before any check can
                // skip the entry, so that later numbers and the colour total stay right: counts of
                // 3 and 2 start at 0 and 3 and make 5.
                var first = SwimmerCount;
                SwimmerCount += count;
                if (!TryNamedPath(s.path, p + ".path", "the name of the path the swimmer starts on", out var path))
                {
                    continue;
                }

                // A tube releases its swimmers at its path's start, wherever the file puts them.
                if (Enumerable.Range(first, count).All(held.Contains))
                {
                    // This applies only when tubes hold the whole entry; if even one of its
                    // swimmers is free, the entire queue must fit on the path.
                    continue;
                }

                var spacing = s.spacing ?? DefaultSpacing;
                // The spacing has no effect on a single swimmer, so it is tested only for a queue.
                if (count > 1 && spacing < MinSwimmerSpacing)
                {
                    Add(p + ".spacing", "swimmers of a queue must stand at least " + F(MinSwimmerSpacing) + " apart, not " + F(spacing));
                    continue;
                }

                var front = s.at ?? DefaultFront(path.Length);
                // Place of the last swimmer. With the front at 6 and spacing 1.6, four swimmers
                // end at 1.2 and fit, while five would end at -0.4 and are reported below.
                var back = front - (count - 1) * spacing;
                // Allows 5 percent beyond the measured length, so a path of length 10 takes a
                // front up to 10.5.
                if (front > path.Length * (1 + LengthTolerance) || front < 0f)
                {
                    Add(p + ".at", "the path '" + s.path + "' is " + F(path.Length) + " long; " + F(front) + " is not on it");
                    continue;
                }

                if (back < 0f)
                {
                    Add(p + ".count", count + " swimmers " + F(spacing) + " apart do not fit before " + F(front) +
                                      " on the path '" + s.path + "' (the last would stand at " + F(back) + ")");
                    continue;
                }

                if (!placed.TryGetValue(s.path, out var list))
                {
                    placed[s.path] = list = new List<(float, int)>();
                }

                for (var k = 0; k < count; k++)
                {
                    var d = front - k * spacing;
                    // Looks for a swimmer already on this path that is less than 1 away in either
                    // direction; 5 and 5.6 clash, 5 and 6 do not.
                    var clash = list.FindIndex(o => Math.Abs(o.At - d) < MinSwimmerSpacing);
                    if (clash >= 0)
                    {
                        Add(p, "swimmer " + (first + k) + " stands " + F(Math.Abs(list[clash].At - d)) + " from swimmer " +
                               list[clash].Number + " on the path '" + s.path + "'; swimmers need " + F(MinSwimmerSpacing) +
                               " between them");
                        // One clash is enough for an entry. The swimmers placed before it stay in
                        // the list and count for later entries.
                        break;
                    }

                    list.Add((d, first + k));
                }
            }
        }

        /// <summary>The swimmer numbers the part's tubes hold.</summary>
        public static HashSet<int> TubeHeld(PartData part) =>
            new((part.tubes ?? new List<TubeData>()).SelectMany(t => t?.swimmers ?? new List<int>()));

        /// <summary>Where a swimmer or queue front stands when the file does not say: just before the path's end.</summary>
        public static float DefaultFront(float length) => Math.Max(0f, length - 0.5f);

        private void CheckColors()
        {
            var counts = part.swimmerColorCounts;
            if (counts is null || counts.Count == 0)
            {
                Add(at + ".swimmerColorCounts", "missing: which colours the part deals, in triples");
                return;
            }

            var dealt = 0;
            // Stays true only while each entry has a usable colour and count. Otherwise the sum
            // would be incomplete, and comparing it with the swimmers would add a misleading
            // message.
            var ok = true;
            for (var j = 0; j < counts.Count; j++)
            {
                var c = counts[j];
                var p = at + ".swimmerColorCounts[" + j + "]";
                if (c is null)
                {
                    Add(p, "a colour count must be an object { ... }");
                    ok = false;
                    continue;
                }

                var color = ParseColor(c.colorToUseInScene);
                // This test must come before the one for null, since ParseColor returns null for a
                // missing colour too and GetRawText throws on an undefined element.
                if (c.colorToUseInScene.ValueKind == JsonValueKind.Undefined)
                {
                    Add(p + ".colorToUseInScene", "missing: the colour");
                    ok = false;
                }
                else if (color is null)
                {
                    Add(p + ".colorToUseInScene", c.colorToUseInScene.GetRawText() + " is not a swimmer colour (" + ColorNames + " or 0-5)");
                    ok = false;
                }
                else if (!colors.Contains(color.Value))
                {
                    Add(p + ".colorToUseInScene", color + " is not in the colour table of game.json");
                    ok = false;
                }

                if (c.pairsOfThree is null)
                {
                    Add(p + ".pairsOfThree", "missing: how many triples of the colour");
                    ok = false;
                }
                else
                {
                    // Two triples of one colour and one of another make 9, which must equal the
                    // number of swimmers.
                    dealt += 3 * c.pairsOfThree.Value;
                }
            }

            // The sum is a multiple of three, so a part whose swimmer count is not can never pass.
            if (ok && dealt != SwimmerCount)
            {
                Add(at + ".swimmerColorCounts", "deals " + dealt + " colours (" + dealt / 3 + " triples) for " + SwimmerCount +
                                                " swimmers: every swimmer needs a colour and every colour comes in triples");
            }
        }

        private void CheckTutorial()
        {
            var t = part.tutorial;
            if (t is null)
            {
                return;
            }

            var p = at + ".tutorial";
            // The text is needed unless useText is explicitly false, because leaving the flag out
            // means true.
            if ((t.useText ?? LevelDefaults.UseText) && string.IsNullOrWhiteSpace(t.tutorialText))
            {
                Add(p + ".tutorialText", "missing: the instruction to show (or set useText to false)");
            }

            // A missing list means there are no swimmers to point at. Repeated numbers are
            // accepted; only numbers outside the part's swimmers are reported.
            var list = t.swimmersToTraverse ?? new List<int>();
            for (var k = 0; k < list.Count; k++)
            {
                if (list[k] < 0 || list[k] >= SwimmerCount)
                {
                    Add(p + ".swimmersToTraverse[" + k + "]", "swimmer " + list[k] + " does not exist: the part has swimmers 0 to " + (SwimmerCount - 1));
                }
            }
        }
    }
}
