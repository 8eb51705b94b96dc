/*
 * Checks a parsed content object by reflection against a table of bounds keyed by class and C#
 * field name. Check starts at the root with the path "$"; Walk goes through the public fields of
 * one object, Value picks the test by the runtime type of what it finds, and nested content
 * objects lead back to Walk. Number and Text append to the list the caller passes in, so one pass
 * gathers the problems instead of stopping at the first. Clean serves both as the test for broken
 * text and as the way to make a string fit to show.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace TrioSplash.Game.Content;

/// <summary>The values a content number may take; the schemas state the same bounds (a test holds them together).</summary>
public sealed record ValueRange(double Min, double Max, bool ExclusiveMin = false, string? Unit = null);

/// <summary>
/// The range of every number the content files hold, and the check that walks a parsed file and reports
/// each number outside its range and each text that is not valid Unicode, with its JSON path. The bounds
/// keep the game's physics and splines in single precision near the origin: a size of 1e15 breaks the
/// physics, so coordinates stay within a kilometre and sizes within a hundred metres.
/// </summary>
public static class ContentRanges
{
    /// <summary>
    /// Base limits from which the shared ranges below are built; changing one moves each range that
    /// uses it, including some written inline in the table.
    /// </summary>
    private const double Coordinate = 1000;
    private const double Extent = 100;
    private const double Duration = 60;

    /// <summary>
    /// Static initializers run in textual order, so these shared ranges must stay above the table;
    /// declared below it, they would still be null when the table copies them. Both ends are
    /// allowed unless ExclusiveMin is set, so -1000 and 1000 pass here.
    /// </summary>
    private static readonly ValueRange Position = new(-Coordinate, Coordinate);
    /// <summary>
    /// Zero itself fails here, while any value above it up to and including 100 passes.
    /// </summary>
    private static readonly ValueRange Size = new(0, Extent, ExclusiveMin: true);
    private static readonly ValueRange Offset = new(-Extent, Extent);
    private static readonly ValueRange Seconds = new(0, Duration);
    private static readonly ValueRange Speed = new(0, Extent, ExclusiveMin: true);
    private static readonly ValueRange Index = new(0, 1000);
    /// <summary>
    /// For a whole number this lets through -1, 0 and 1.
    /// </summary>
    private static readonly ValueRange Direction = new(-1, 1);
    private static readonly ValueRange Overshoot = new(-Extent, Extent);

    /// <summary>Every number of the content classes, by class and JSON field name; a list's range holds for each item.</summary>
    public static readonly IReadOnlyDictionary<(Type Type, string Field), ValueRange> Ranges = new Dictionary<(Type, string), ValueRange>
    {
        // Keys use nameof, so renaming a C# field carries its entry along, and the JSON name plays
        // no part in the lookup. A number without an entry is still tested for being finite, but
        // has no bounds.
        [(typeof(PartData), nameof(PartData.mainCamSize))] = new(1, 200),
        [(typeof(PartData), nameof(PartData.overlayCamSize))] = new(1, 200),
        [(typeof(PartData), nameof(PartData.cameraSlideVal))] = Position,
        [(typeof(RackData), nameof(RackData.tilesToShow))] = new(1, LevelValidator.RackSize, Unit: "tiles"),
        // Every tile is built, shown or not: a slip of the keyboard would fill the memory.
        [(typeof(RackData), nameof(RackData.tiles))] = new(LevelValidator.RackSize, LevelValidator.MaxRackTiles, Unit: "tiles"),
        [(typeof(RackData), nameof(RackData.startingXPos))] = Offset,
        [(typeof(RackData), nameof(RackData.xPosToAdd))] = Offset,
        [(typeof(RackData), nameof(RackData.yDefaultPos))] = Offset,
        [(typeof(ColorCountData), nameof(ColorCountData.pairsOfThree))] = new(0, 100),
        [(typeof(PathData), nameof(PathData.points))] = Position,
        [(typeof(PathData), nameof(PathData.followSpeed))] = Speed,
        [(typeof(EndPointData), nameof(EndPointData.position))] = Position,
        [(typeof(EndPointData), nameof(EndPointData.size))] = Size,
        [(typeof(SwimmerData), nameof(SwimmerData.at))] = new(0, 2 * Coordinate),
        [(typeof(SwimmerData), nameof(SwimmerData.count))] = new(1, 200, Unit: "swimmers"),
        [(typeof(SwimmerData), nameof(SwimmerData.spacing))] = Offset with { Min = 0 },
        [(typeof(TutorialData), nameof(TutorialData.swimmersToTraverse))] = Index,
        [(typeof(ConnectionData), nameof(ConnectionData.point))] = new(-Coordinate, Coordinate),
        [(typeof(BridgeData), nameof(BridgeData.a))] = Index,
        [(typeof(BridgeData), nameof(BridgeData.aDirection))] = Direction,
        [(typeof(SplineConnectionData), nameof(SplineConnectionData.splineIndex_wrt_junction))] = Index,
        [(typeof(SplineConnectionData), nameof(SplineConnectionData.splineDirection))] = Direction,
        [(typeof(JunctionQueueData), nameof(JunctionQueueData.size))] = Size,
        [(typeof(TubeData), nameof(TubeData.swimmers))] = Index,
        [(typeof(TubeData), nameof(TubeData.maxDistance))] = Size,
        [(typeof(PropData), nameof(PropData.position))] = Position,
        [(typeof(PropData), nameof(PropData.size))] = Size,
        [(typeof(PropData), nameof(PropData.yaw))] = new(-360, 360),
        [(typeof(PropData), nameof(PropData.waterLevel))] = Offset,
        [(typeof(PropData), nameof(PropData.PressuredWaterLevel))] = Offset,
        [(typeof(PropData), nameof(PropData.floatStrength))] = new(0, 1000),
        [(typeof(PropData), nameof(PropData.damping))] = new(0, 1),
        [(typeof(PropData), nameof(PropData.bobbingSpeed))] = Offset,
        [(typeof(PropData), nameof(PropData.bobbingAmount))] = new(0, 10),
        [(typeof(PropData), nameof(PropData.appliedPressureInTime))] = Seconds,
        [(typeof(PropData), nameof(PropData.appliedPressureOutTime))] = Seconds,
        [(typeof(PropData), nameof(PropData.mass))] = new(0, 10000, ExclusiveMin: true),
        [(typeof(PropData), nameof(PropData.bounceHeight))] = new(-10, 10),
        [(typeof(PropData), nameof(PropData.bounceTime))] = Seconds,
        [(typeof(SensingData), nameof(SensingData.frontMaxDistance))] = Size,
        [(typeof(SensingData), nameof(SensingData.sideMaxDistance))] = Size,

        [(typeof(HolderData), nameof(HolderData.objectCount))] = new(0, 1_000_000),
        [(typeof(HolderData), nameof(HolderData.resetCount))] = new(0, 1_000_000),
        [(typeof(TestingData), nameof(TestingData.baseTestingIndex))] = new(1, 10000),
        [(typeof(TestingData), nameof(TestingData.derivedTestingIndex))] = new(1, 100),
        [(typeof(CameraData), nameof(CameraData.cameraTweenSpeed))] = Seconds,
        [(typeof(CameraData), nameof(CameraData.pitch))] = new(1, 90),
        [(typeof(CameraData), nameof(CameraData.distance))] = new(1, Coordinate),
        [(typeof(CameraData), nameof(CameraData.lookAt))] = Offset,
        [(typeof(CameraData), nameof(CameraData.startSize))] = new(1, 200),
        [(typeof(RackLookData), nameof(RackLookData.height))] = Offset,
        [(typeof(RackLookData), nameof(RackLookData.z))] = Offset,
        [(typeof(RackLookData), nameof(RackLookData.tileSize))] = Size,
        [(typeof(RackLookData), nameof(RackLookData.holdingPointHeight))] = Offset,
        [(typeof(SwimmerLookData), nameof(SwimmerLookData.jumpInitiationSpeed))] = Seconds,
        [(typeof(SwimmerLookData), nameof(SwimmerLookData.followSpeed))] = Speed,
        [(typeof(SwimmerLookData), nameof(SwimmerLookData.colliderSize))] = new(0, 10, ExclusiveMin: true),
        [(typeof(SwimmerLookData), nameof(SwimmerLookData.meshSize))] = new(0, 10, ExclusiveMin: true),
        [(typeof(SwimmerLookData), nameof(SwimmerLookData.trailTime))] = Seconds,
        [(typeof(SwimmerLookData), nameof(SwimmerLookData.trailWidth))] = new(0, 10),
        [(typeof(PlacingData), nameof(PlacingData.swimmerUniScale))] = new(0, 10, ExclusiveMin: true),
        [(typeof(PlacingData), nameof(PlacingData.SwimmerJumpDur))] = new(0, Duration, ExclusiveMin: true),
        [(typeof(PlacingData), nameof(PlacingData.swimmerJumpPower))] = new(-100, 100),
        [(typeof(MatchingData), nameof(MatchingData.swimmerMatchScale))] = new(0, 10),
        [(typeof(MatchingData), nameof(MatchingData.swimmerMatchPos))] = Offset,
        [(typeof(MatchingData), nameof(MatchingData.swimmerMatchEffect_Y_offset))] = Offset,
        [(typeof(MatchingData), nameof(MatchingData.yPosDur))] = Seconds,
        [(typeof(MatchingData), nameof(MatchingData.mergingDur))] = Seconds,
        [(typeof(MatchingData), nameof(MatchingData.scalingDur))] = Seconds,
        [(typeof(MatchingData), nameof(MatchingData.delayBwMatch))] = Seconds,
        [(typeof(MatchingData), nameof(MatchingData.yPosOverShoot))] = Overshoot,
        [(typeof(MatchingData), nameof(MatchingData.mergingOverShoot))] = Overshoot,
        [(typeof(MatchingData), nameof(MatchingData.scalingOverShoot))] = Overshoot,
        [(typeof(EffectsData), nameof(EffectsData.cameraShakeStregth))] = new(0, 10),
    };

    /// <summary>Reports every number out of its range and every text that is not valid Unicode; true when there was none.</summary>
    public static bool Check(string file, object root, List<ContentProblem> problems)
    {
        // The list may already hold problems from earlier files or checks, so the result compares
        // counts before and after instead of testing for an empty list.
        var before = problems.Count;
        Walk(file, "$", root, problems);
        return problems.Count == before;
    }

    /// <summary>The JSON name of a content field.</summary>
    public static string JsonName(FieldInfo field) => field.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? field.Name;

    /// <summary>The public fields of a content class that the reader fills.</summary>
    public static IEnumerable<FieldInfo> Fields(Type type) => type.GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>
    /// Recursion has no record of visited objects, so it relies on the content being a tree, as
    /// parsed JSON is; an object that referred back to itself would never finish.
    /// </summary>
    private static void Walk(string file, string at, object node, List<ContentProblem> problems)
    {
        foreach (var field in Fields(node.GetType()))
        {
            var value = field.GetValue(node);
            if (value is null)
            {
                // A null field is passed over without a problem, so whether a field is required is
                // not decided here.
                continue;
            }

            // The path shows the JSON name, which the author of the file can search for, while the
            // lookup below uses the C# name. When the table has no entry, range comes out null and
            // Value receives it that way.
            var path = at + "." + JsonName(field);
            Ranges.TryGetValue((node.GetType(), field.Name), out var range);
            Value(file, path, value, range, problems);
        }
    }

    /// <summary>
    /// The range belongs to the field and comes along unchanged into list items; it has an effect
    /// only when a float or int is reached. The order of the cases matters, because the guarded
    /// JsonElement cases must come before the plain one.
    /// </summary>
    private static void Value(string file, string path, object value, ValueRange? range, List<ContentProblem> problems)
    {
        switch (value)
        {
            case float f:
                Number(file, path, f, range, problems);
                break;
            case int i:
                Number(file, path, i, range, problems);
                break;
            case string s:
                Text(file, path, s, problems);
                break;
            // Fields kept as raw JSON have no fixed type, so their kind is examined at run time.
            case JsonElement { ValueKind: JsonValueKind.String } e:
                Text(file, path, TextOf(e), problems);
                break;
            // A literal such as 1e999 is valid JSON but too large for a double, and may be read as
            // infinity instead of failing, hence both tests. A finite number fails this guard and
            // falls to the next case, so raw JSON numbers are not compared with the range.
            case JsonElement { ValueKind: JsonValueKind.Number } e when !e.TryGetDouble(out var d) || !double.IsFinite(d):
                problems.Add(new ContentProblem(file, path, "must be a finite number"));
                break;
            // Other raw JSON, including objects and arrays, is accepted without looking inside.
            case JsonElement:
            case bool:
                break;
            // Matches arrays and List<T> alike, and lists within lists through the recursion: item
            // 0 of item 2 gets a path ending in "[2][0]". Null items are skipped but still count
            // in the index.
            case IList list:
                for (var i = 0; i < list.Count; i++)
                {
                    if (list[i] is { } item)
                    {
                        Value(file, path + "[" + i + "]", item, range, problems);
                    }
                }

                break;
            default:
                // Only classes of this assembly are walked; without the test, reflection would
                // descend into the fields of framework types. Enums and structs end here
                // unchecked.
                if (value.GetType().Assembly == typeof(ContentRanges).Assembly && value.GetType().IsClass)
                {
                    Walk(file, path, value, problems);
                }

                break;
        }
    }

    // The reader keeps a string it cannot turn into .NET text as it stands in the file; reading it throws.
    private static string TextOf(JsonElement e)
    {
        try
        {
            return e.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            // A lone high surrogate stands in for the unreadable text: it is no control character,
            // but Clean changes it, so Text reports NotText and the walk goes on.
            return "\uD800";
        }
    }

    private static void Number(string file, string path, double v, ValueRange? range, List<ContentProblem> problems)
    {
        // This has to come first, because NaN compares false with both bounds and would otherwise
        // pass as in range.
        if (!double.IsFinite(v))
        {
            problems.Add(new ContentProblem(file, path, "must be a finite number"));
            return;
        }

        if (range is null)
        {
            return;
        }

        var unit = range.Unit is null ? "" : " " + range.Unit;
        // With a minimum of 0, a value of 0 gives "must be greater than 0, not 0" when the minimum
        // is exclusive and passes when it is not. At the other end, a swimmer count of 201 gives
        // "must be at most 200 swimmers, not 201".
        if (range.ExclusiveMin ? v <= range.Min : v < range.Min)
        {
            problems.Add(new ContentProblem(file, path, (range.ExclusiveMin ? "must be greater than " : "must be at least ") + G(range.Min) + unit + ", not " + G(v)));
        }
        else if (v > range.Max)
        {
            problems.Add(new ContentProblem(file, path, "must be at most " + G(range.Max) + unit + ", not " + G(v)));
        }
    }

    private static void Text(string file, string path, string s, List<ContentProblem> problems)
    {
        // Clean replaces control characters too, so they are ruled out first; after that, a
        // difference can only come from a lone surrogate and the NotText message is true. A string
        // with both faults gets only this first problem.
        if (s.Any(IsControl))
        {
            // Gives the code of the first offending character in four hex digits, such as U+0007,
            // so the raw character never enters the message.
            problems.Add(new ContentProblem(file, path, "is not valid text: it holds a control character (U+" + ((int)s.First(IsControl)).ToString("X4", CultureInfo.InvariantCulture) + ")"));
        }
        else if (Clean(s) != s)
        {
            problems.Add(new ContentProblem(file, path, NotText));
        }
    }

    // Line breaks and tabs are text; the other control characters would reach the log and the terminal raw.
    private static bool IsControl(char c) => char.IsControl(c) && c is not '\n' and not '\t' and not '\r';

    public const string NotText = "is not valid text: it holds half of a UTF-16 surrogate pair (an escape like \\ud83d without its partner)";

    /// <summary>The text with every lone surrogate and control character replaced, so that it can be shown and logged.</summary>
    public static string Clean(string s)
    {
        // Looks before it copies: a string with nothing to replace is returned as the same
        // instance, and only the first bad character leads to a new one.
        for (var i = 0; i < s.Length; i++)
        {
            // A high surrogate followed by a low one is a single valid character, so the index
            // jumps over both; otherwise the low half would be taken for a lone one on the next
            // turn.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(s[i]) || IsControl(s[i]))
            {
                // One character replaces one character, so the length stays the same. The text is
                // passed as state because the lambda is static and captures nothing.
                return string.Create(s.Length, s, static (span, text) =>
                {
                    text.AsSpan().CopyTo(span);
                    // Starts again from 0 and must apply the same tests as the outer loop, or the
                    // two would disagree on what counts as bad.
                    for (var k = 0; k < span.Length; k++)
                    {
                        if (char.IsHighSurrogate(span[k]) && k + 1 < span.Length && char.IsLowSurrogate(span[k + 1]))
                        {
                            k++;
                        }
                        else if (char.IsSurrogate(span[k]) || IsControl(span[k]))
                        {
                            span[k] = '\uFFFD';
                        }
                    }
                });
            }
        }

        return s;
    }

    /// <summary>
    /// Whole numbers below 1e10 print in full, so 1000 gives "1000"; others get six significant
    /// digits. A float 0.1 widened to double is about 0.100000001 and prints as "0.1", and 1e15
    /// prints as "1E+15". The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    private static string G(double v) =>
        v.ToString(Math.Abs(v) < 1e10 && v == Math.Round(v) ? "0" : "G6", CultureInfo.InvariantCulture);
}
