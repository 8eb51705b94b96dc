using System.Numerics;
using TrioSplash.Desktop.Rendering;

namespace TrioSplash.Tests.Desktop;

public sealed class LaneMeshTests
{
    // One edge sampled every 0.3 along a straight line, or along a circle of the given radius.
    private static Vector3[,] Edge(int samples, float radius)
    {
        var edges = new Vector3[samples + 1, 1];
        for (var i = 0; i <= samples; i++)
        {
            var s = i * 0.3f;
            edges[i, 0] = radius <= 0 ? new Vector3(0, 0, s) : new Vector3(radius * (1 - MathF.Cos(s / radius)), 0, radius * MathF.Sin(s / radius));
        }

        return edges;
    }

    [Theory]
    [InlineData(0f, 40, false, LaneMeshes.MaxSpan)] // straight: as far as a quad may reach
    [InlineData(0f, 5, false, 5)] // straight, to the lane's end
    [InlineData(0f, 40, true, 2)] // straight but striped: up to the next stripe
    [InlineData(50f, 40, false, 9)] // a wide bend: several steps
    [InlineData(1f, 40, false, 1)] // a tight bend: every step
    public void A_quad_spans_steps_only_while_its_edge_stays_straight_and_one_stripe(float radius, int samples, bool striped, int expected)
    {
        var edges = Edge(samples, radius);
        Func<int, int> stripe = striped ? LaneMeshes.StripeOf : _ => 0;

        var reach = LaneMeshes.Reach(edges, 0, samples, [0], stripe);

        Assert.Equal(expected, reach);
        // Whatever the reach, the steps it skips lie within the allowed distance of the quad's edge.
        var a = edges[0, 0];
        var ab = edges[reach, 0] - a;
        for (var m = 1; m < reach; m++)
        {
            var ap = edges[m, 0] - a;
            var off = ap - ab * (Vector3.Dot(ap, ab) / ab.LengthSquared());
            Assert.True(off.Length() <= LaneMeshes.Straightness, $"step {m} is {off.Length()} off the edge");
        }
    }
}
