/*
 * Casts 2000 random rays at one capsule, once with the physics library's general cast and once
 * with ColliderShape.RayCapsule, and requires the same answer on hit or miss and nearly the same
 * distance and normal. The fixed seed makes a failing ray repeatable by its index.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using TrioSplash.Engine.Physics;

namespace TrioSplash.Tests.Engine.Physics;

public sealed class CapsuleRayTests
{
    /// <summary>The closed-form capsule cast agrees with the physics engine's general iterative one.</summary>
    [Fact]
    public void Closed_form_capsule_cast_matches_the_general_cast()
    {
        var random = new Random(7);
        // The library takes the full length, 2.2, while RayCapsule below takes half of it, 1.1;
        // change them together.
        var reference = new CapsuleShape(0.4f, 2.2f);
        var hits = 0;
        for (var i = 0; i < 2000; i++)
        {
            var origin = new Vector3(Next(4), Next(4), Next(4));
            var target = new Vector3(Next(0.6f), Next(1.8f), Next(0.6f));
            var direction = Vector3.Normalize(target - origin + new Vector3(Next(0.3f), Next(0.3f), Next(0.3f)));
            JVector o = origin;
            JVector d = direction;
            // An origin can lie inside the capsule, so only a positive distance counts as a hit,
            // on both sides alike.
            var expected = reference.LocalRayCast(o, d, out var expectedNormal, out var expectedLambda) && expectedLambda > 0f;
            var actual = ColliderShape.RayCapsule(origin, direction, 0.4f, 1.1f, out var normal, out var lambda) && lambda > 0f;
            Assert.Equal(expected, actual);
            if (expected)
            {
                hits++;
                Assert.True(MathF.Abs(expectedLambda - lambda) < 2e-3f, $"ray {i}: {expectedLambda} vs {lambda}");
                Assert.True(Vector3.Distance(expectedNormal, normal) < 0.05f, $"ray {i}: {expectedNormal} vs {normal}");
            }
        }

        // Ensures that enough rays compared distances and normals, not merely two misses.
        Assert.True(hits > 500);

        float Next(float range) => (float)(random.NextDouble() * 2 - 1) * range;
    }
}
