using System.Numerics;
using TrioSplash.Engine;

namespace TrioSplash.Tests.Engine;

public sealed class TransformTests
{
    /// <summary>The world pose as a walk up the chain computes it, without any cache.</summary>
    private static (Matrix4x4 World, Quaternion Rotation, Vector3 Scale) Walk(Transform t)
    {
        if (t.Parent is null)
        {
            return (t.LocalMatrix, t.LocalRotation, t.LocalScale);
        }

        var (world, rotation, scale) = Walk(t.Parent);
        return (t.LocalMatrix * world, Quaternion.Normalize(rotation * t.LocalRotation), scale * t.LocalScale);
    }

    public enum Change
    {
        RootMoved,
        MiddleTurned,
        MiddleScaled,
        LeafMoved,
        LeafReparentedToRoot,
        MiddleDetached,
        MiddleDestroyed,
        RootMovedThenTurned,
        RootMovedThenLeafRead,
    }

    /// <summary>Which cached values are filled before the change: matrices and rotations are kept apart.</summary>
    public enum Fill
    {
        Both,
        MatricesOnly,
        RotationsOnly,
    }

    public static TheoryData<Change, Fill> Cases()
    {
        var data = new TheoryData<Change, Fill>();
        foreach (var change in Enum.GetValues<Change>())
        {
            foreach (var fill in Enum.GetValues<Fill>())
            {
                data.Add(change, fill);
            }
        }

        return data;
    }

    /// <summary>
    /// A chain root - middle - leaf (with a sibling of the middle), read once so every pose is cached,
    /// then changed at one level: every read afterwards (world-to-local too) equals a fresh walk up the chain, to the bit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Cached_world_values_follow_every_change_up_the_chain(Change change, Fill fill)
    {
        using var t = new TestHost();
        var root = t.Scene.CreateObject("root", new Vector3(1, 2, 3));
        root.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f);
        var middle = root.CreateChild("middle", new Vector3(0.5f, 0, 2));
        middle.Transform.LocalScale = new Vector3(1.5f);
        var sibling = root.CreateChild("sibling", new Vector3(-1, 0, 0));
        var leaf = middle.CreateChild("leaf", new Vector3(0, 1, 0.25f));
        leaf.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1.1f, 0f, 0.2f);
        var all = new[] { root.Transform, middle.Transform, sibling.Transform, leaf.Transform };
        var probe = new Vector3(2, -1, 5);
        foreach (var tr in all)
        {
            if (fill != Fill.RotationsOnly)
            {
                _ = tr.Position; // fill the caches
                _ = tr.InverseTransformPoint(probe);
            }

            if (fill != Fill.MatricesOnly)
            {
                _ = tr.Rotation;
                _ = tr.LossyScale;
            }
        }

        switch (change)
        {
            case Change.RootMoved:
                root.Transform.Position = new Vector3(-4, 0, 7);
                break;
            case Change.MiddleTurned:
                middle.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-0.7f, 0f, 0f);
                break;
            case Change.MiddleScaled:
                middle.Transform.LocalScale = new Vector3(0.9f, 1.2f, 2f);
                break;
            case Change.LeafMoved:
                leaf.Transform.LocalPosition = new Vector3(3, 0, 0);
                break;
            case Change.LeafReparentedToRoot:
                leaf.Transform.SetParent(sibling.Transform, worldPositionStays: false);
                break;
            case Change.MiddleDetached:
                middle.Transform.SetParent(null, worldPositionStays: false);
                break;
            case Change.MiddleDestroyed:
                t.Scene.Destroy(middle);
                t.Step();
                break;
            case Change.RootMovedThenTurned:
                // The move leaves the rotations below cached; the turn must still reach them.
                root.Transform.Position = new Vector3(-4, 0, 7);
                root.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-1.2f, 0f, 0.4f);
                break;
            case Change.RootMovedThenLeafRead:
                root.Transform.Position = new Vector3(-4, 0, 7);
                _ = leaf.Transform.Rotation;
                _ = leaf.Transform.Position;
                middle.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
                break;
        }

        // Twice: the first read refreshes, the second comes from the cache.
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var tr in all)
            {
                var (world, rotation, scale) = Walk(tr);
                Assert.Equal(world, tr.LocalToWorld);
                Assert.Equal(rotation, tr.Rotation);
                Assert.Equal(scale, tr.LossyScale);
                Assert.Equal(tr.Parent is null ? tr.LocalPosition : Vector3.Transform(tr.LocalPosition, Walk(tr.Parent).World), tr.Position);
                Assert.True(Matrix4x4.Invert(world, out var inverse));
                Assert.Equal(Vector3.Transform(probe, inverse), tr.InverseTransformPoint(probe));
            }
        }
    }
    /// <summary>The yaw alone is the Y of the full Euler angles, to the bit: upright, tilted, near and at the poles.</summary>
    [Fact]
    public void The_yaw_alone_is_the_y_of_the_euler_angles()
    {
        var random = new Random(9);
        var rotations = new List<Quaternion>
        {
            Quaternion.Identity,
            Transform.FromEuler(new Vector3(90f, 30f, 0f)),
            Transform.FromEuler(new Vector3(-90f, 200f, 10f)),
            Transform.FromEuler(new Vector3(89.2f, 123f, 0f)),
            Transform.FromEuler(new Vector3(0f, 180f, 0f)),
            Transform.FromEuler(new Vector3(0f, -0.0001f, 0f)),
        };
        for (var i = 0; i < 2000; i++)
        {
            // Mostly turns about the vertical as swimmers make them, some with any tilt.
            var pitch = i % 4 == 0 ? (float)random.NextDouble() * 180f - 90f : (float)random.NextDouble() * 2f - 1f;
            rotations.Add(Transform.FromEuler(new Vector3(pitch, (float)random.NextDouble() * 720f - 360f, (float)random.NextDouble() * 4f - 2f)));
        }

        foreach (var q in rotations)
        {
            Assert.Equal(BitConverter.SingleToInt32Bits(Transform.ToEuler(q).Y), BitConverter.SingleToInt32Bits(Transform.ToEulerY(q)));
        }
    }
}
