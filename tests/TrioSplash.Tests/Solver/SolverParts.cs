using System.Text.Json;
using TrioSplash.Game.Content;
using TrioSplash.Game.Core;

namespace TrioSplash.Tests.Solver;

/// <summary>Small hand-made level parts for the solver, in level-file form.</summary>
internal static class SolverParts
{
    public static float[] P(float x, float z) => [x, 0f, z];

    public static PathData Path(string name, bool endPoint, params float[][] points) =>
        new() { name = name, endPoint = endPoint, points = points.ToList() };

    public static PartData Part(int tiles, List<PathData> paths, List<SwimmerData> swimmers, params (string Color, int Triples)[] colors) => new()
    {
        name = "P",
        mainCamSize = 22,
        overlayCamSize = 22,
        cameraSlideVal = 0,
        rack = new RackData { tilesToShow = tiles },
        swimmerColorCounts = colors.Select(c => new ColorCountData { colorToUseInScene = JsonSerializer.SerializeToElement(c.Color), pairsOfThree = c.Triples }).ToList(),
        paths = paths,
        swimmers = swimmers,
    };

    /// <summary>Two straight lanes with end points, <paramref name="a"/> and <paramref name="b"/> swimmers.</summary>
    public static PartData TwoLanes(int tiles, int a, int b) => Part(tiles,
        [Path("a", true, P(-4, 20), P(-4, -4)), Path("b", true, P(4, 20), P(4, -4))],
        [new SwimmerData { path = "a", count = a }, new SwimmerData { path = "b", count = b }],
        ("Red", (a + b) / 3));

    /// <summary>
    /// A lane whose front is red with three greens behind, and a short lane fed by a tube holding two reds:
    /// the swimmer waiting at the short lane's end blocks the tube until it is tapped.
    /// </summary>
    public static PartData TubeWait(int tiles)
    {
        var part = Part(tiles,
            [Path("a", true, P(-5, 20), P(-5, -4)), Path("b", true, P(5, 4), P(5, -4))],
            [
                new SwimmerData { path = "a", count = 1 },
                new SwimmerData { path = "b", count = 2, at = 3f, spacing = 1f },
                new SwimmerData { path = "a", count = 3, at = 17f, spacing = 2.7f },
            ],
            ("Red", 1), ("Green", 1));
        part.tubes = [new TubeData { name = "t", path = "b", swimmers = [1, 2] }];
        return part;
    }

    /// <summary>One path splitting at a junction into two lanes; swimmers go to the emptier lane.</summary>
    public static PartData Split(int tiles, int left, int right, int incoming)
    {
        var part = Part(tiles,
            [
                Path("in", false, P(0, 36), P(0, 26), P(0, 17)),
                Path("left", true, P(0, 17), P(-3, 12), P(-5, 5), P(-5, -4)),
                Path("right", true, P(0, 17), P(3, 12), P(5, 5), P(5, -4)),
            ],
            [
                new SwimmerData { path = "left", count = left },
                new SwimmerData { path = "right", count = right },
                new SwimmerData { path = "in", at = 17, count = incoming, spacing = 2 },
            ],
            ("Red", (left + right + incoming) / 3));
        part.junctions =
        [
            new JunctionData
            {
                name = "split",
                connections = [new ConnectionData { path = "in", point = -1 }, new ConnectionData { path = "left", point = 0 }, new ConnectionData { path = "right", point = 0 }],
                bridges = [new BridgeData { a = 0, splineConnections = [new SplineConnectionData { splineIndex_wrt_junction = 1 }, new SplineConnectionData { splineIndex_wrt_junction = 2 }] }],
            },
        ];
        return part;
    }

    public static List<SwimmerColorType> Colors(string letters) => letters.Select(ch => ch switch
    {
        'R' => SwimmerColorType.Red,
        'G' => SwimmerColorType.Green,
        'B' => SwimmerColorType.Blue,
        'Y' => SwimmerColorType.Yellow,
        'O' => SwimmerColorType.Orange,
        'P' => SwimmerColorType.Purple,
        _ => throw new ArgumentException("colour letter " + ch),
    }).ToList();
}
