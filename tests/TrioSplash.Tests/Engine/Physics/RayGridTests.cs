using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Physics;

namespace TrioSplash.Tests.Engine.Physics;

public sealed class RayGridTests
{
    /// <summary>
    /// A crowd of capsules, boxes and spheres (static, kinematic and dynamic, triggers among them, on
    /// three layers), moving between steps, teleported between rays and partly destroyed: every short ray
    /// through the grid finds what the tree finds, to the bit.
    /// </summary>
    [Fact]
    public void Short_rays_through_the_grid_find_what_the_tree_finds()
    {
        using var t = new TestHost();
        var random = new Random(7);
        var bodies = BuildCrowd(t, random);
        var physics = t.Runtime.Physics;
        var hits = 0;
        for (var round = 0; round < 6; round++)
        {
            if (round == 3)
            {
                // A world that loses a third of its bodies keeps its grid and must not see them any more.
                for (var i = bodies.Count - 1; i >= 0; i -= 3)
                {
                    bodies[i].Destroy();
                    bodies.RemoveAt(i);
                }
            }

            foreach (var b in bodies)
            {
                b.Transform.Position += new Vector3(Coord(random, 0.5f), 0, Coord(random, 0.5f));
            }

            t.Run(0.02);
            for (var r = 0; r < 400; r++)
            {
                if (r == 200)
                {
                    // A teleport between two rays of one step must be seen at once.
                    bodies[round].GetComponent<Rigidbody>()!.Position = new Vector3(Coord(random, 10), 0, Coord(random, 10));
                }

                var origin = new Vector3(Coord(random, 22), Coord(random, 3), Coord(random, 22));
                var dir = new Vector3(Coord(random, 1), Coord(random, 0.2f), Coord(random, 1));
                var length = 0.5f + (float)random.NextDouble() * 8f;
                hits += CompareGridWithTree(physics, random, origin, dir, length) ? 1 : 0;
            }
        }

        Assert.True(hits > 200, "the rays should hit something often: " + hits);
    }

    /// <summary>
    /// Rays cut to end just short of, at, or just past the surface they meet, rays along the axes, rays
    /// that start inside a shape and rays that only graze one: the grid turns shapes away by their boxes,
    /// and must never turn away one that the exact test would report.
    /// </summary>
    [Fact]
    public void Rays_ending_at_a_surface_grazing_or_along_the_axes_find_what_the_tree_finds()
    {
        using var t = new TestHost();
        var random = new Random(11);
        var bodies = BuildCrowd(t, random);
        t.Run(0.02);
        var physics = t.Runtime.Physics;
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitY];
        var hits = 0;
        for (var r = 0; r < 3000; r++)
        {
            var target = bodies[random.Next(bodies.Count)].Transform.Position;
            var dir = r % 3 == 0
                ? axes[random.Next(axes.Length)]
                : Vector3.Normalize(new Vector3(Coord(random, 1), Coord(random, 0.3f), Coord(random, 1)));

            // From a point short of the target along the ray; a small sideways offset makes rays that graze.
            var side = r % 4 == 0 ? 0.3f + Coord(random, 0.05f) : Coord(random, 0.6f);
            var across = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
            var origin = target - dir * (0.5f + (float)random.NextDouble() * 3f) + across * side;
            if (r % 10 == 0)
            {
                origin = target + across * Coord(random, 0.1f);
            }

            physics.ShortRaysUseGrid = false;
            var length = 12f;
            if (physics.Raycast(origin, dir, out var first, length, -1, true))
            {
                // Cut the ray at the distance of its first hit: just short of it, on it, or just past it.
                length = (r % 3) switch
                {
                    0 => MathF.BitDecrement(first.Distance),
                    1 => first.Distance,
                    _ => MathF.BitIncrement(first.Distance),
                };
            }

            if (!(length > 0f))
            {
                continue;
            }

            hits += CompareGridWithTree(physics, random, origin, dir, length) ? 1 : 0;
        }

        Assert.True(hits > 500, "the rays should hit something often: " + hits);
    }

    /// <summary>
    /// Rays along queues of capsules, as sensing rays run behind swimmers waiting in a line: several
    /// shapes in one cell lie on the ray, later ones first in the grid's order, and only the nearest counts.
    /// </summary>
    [Fact]
    public void Rays_along_a_queue_of_capsules_find_the_nearest_as_the_tree_does()
    {
        using var t = new TestHost();
        var random = new Random(5);
        for (var q = 0; q < 6; q++)
        {
            var start = new Vector3(Coord(random, 30), 0, Coord(random, 30));
            var along = Vector3.Normalize(new Vector3(Coord(random, 1), 0, Coord(random, 1)));
            for (var i = 0; i < 25; i++)
            {
                var obj = t.Scene.CreateObject($"q{q}_{i}", start + along * (i * (0.45f + (float)random.NextDouble() * 0.5f)));
                obj.Layer = 5;
                var capsule = obj.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.3f;
                capsule.Height = 3f;
                var rb = obj.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                rb.UseGravity = false;
            }
        }

        t.Run(0.02);
        var physics = t.Runtime.Physics;
        var hits = 0;
        foreach (var obj in t.Scene.Objects.ToList())
        {
            for (var r = 0; r < 6; r++)
            {
                // From behind, beside or inside a capsule of the queue, roughly along it.
                var next = obj.Transform.Position;
                var dir = Vector3.Normalize(new Vector3(Coord(random, 1), Coord(random, 0.05f), Coord(random, 1)));
                var origin = next - dir * (float)random.NextDouble() * 1.5f + new Vector3(Coord(random, 0.2f), 1f, Coord(random, 0.2f));
                hits += CompareGridWithTree(physics, random, origin, dir, 0.5f + (float)random.NextDouble() * 15f) ? 1 : 0;
            }
        }

        Assert.True(hits > 300, "the rays should hit something often: " + hits);
    }

    /// <summary>
    /// The grid notes each shape's layer and trigger flag when it gathers the shapes, and leaves out those not in
    /// the world: a change of layer, of trigger flag or of body between two rays of one step is seen at once.
    /// </summary>
    [Fact]
    public void Layers_trigger_flags_and_bodies_changed_between_rays_are_seen_at_once()
    {
        using var t = new TestHost();
        var random = new Random(3);
        var bodies = BuildCrowd(t, random);
        t.Run(0.02);
        var physics = t.Runtime.Physics;
        var colliders = t.Scene.FindAll<Collider>();
        var hits = 0;
        for (var change = 0; change < 60; change++)
        {
            var obj = bodies[random.Next(bodies.Count)];
            switch (change % 4)
            {
                case 0:
                    obj.Layer = 5 + random.Next(3);
                    break;
                case 1:
                    var c = colliders[random.Next(colliders.Count)];
                    c.IsTrigger = !c.IsTrigger;
                    break;
                case 2:
                    // The collider moves to a static body of its own; then back.
                    var rb = obj.GetComponent<Rigidbody>()!;
                    rb.Enabled = !rb.Enabled;
                    break;
                default:
                    obj.SetActive(!obj.ActiveSelf);
                    break;
            }

            for (var r = 0; r < 60; r++)
            {
                var target = bodies[random.Next(bodies.Count)].Transform.Position;
                var dir = Vector3.Normalize(new Vector3(Coord(random, 1), Coord(random, 0.2f), Coord(random, 1)));
                hits += CompareGridWithTree(physics, random, target - dir * (1f + (float)random.NextDouble() * 3f), dir, 6f) ? 1 : 0;
            }
        }

        Assert.True(hits > 500, "the rays should hit something often: " + hits);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ray_sees_a_collider_by_the_layer_its_object_has_now(bool grid)
    {
        using var t = new TestHost();
        var obj = t.Scene.CreateObject("target", new Vector3(0, 0, 2));
        obj.Layer = 5;
        obj.AddComponent<CapsuleCollider>().Radius = 0.3f;
        t.Run(0.02);
        var physics = t.Runtime.Physics;
        physics.ShortRaysUseGrid = grid;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f, 1 << 5));

        obj.Layer = 6;
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f, 1 << 5));
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 4f, 1 << 6));
        Assert.Same(obj, hit.SceneObject);

        // The same after a step, and on a collider that joins the world later.
        t.Run(0.02);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f, 1 << 6));
        obj.SetActive(false);
        obj.Layer = 7;
        obj.SetActive(true);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f, 1 << 6));
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f, 1 << 7));
    }

    private static bool CompareGridWithTree(PhysicsWorld physics, Random random, Vector3 origin, Vector3 dir, float length)
    {
        var mask = random.Next(3) switch { 0 => -1, 1 => 1 << 5, _ => (1 << 6) | (1 << 7) };
        var triggers = random.Next(2) == 0;
        physics.ShortRaysUseGrid = true;
        var gridFound = physics.Raycast(origin, dir, out var gridHit, length, mask, triggers);
        physics.ShortRaysUseGrid = false;
        var treeFound = physics.Raycast(origin, dir, out var treeHit, length, mask, triggers);
        Assert.Equal(treeFound, gridFound);
        Assert.Equal(treeHit, gridHit);
        return treeFound;
    }

    // A crowd of capsules, boxes and spheres on three layers, some of them triggers; half of them on bodies.
    private static List<SceneObject> BuildCrowd(TestHost t, Random random)
    {
        var bodies = new List<SceneObject>();
        for (var i = 0; i < 300; i++)
        {
            var obj = t.Scene.CreateObject("c" + i, new Vector3(Coord(random, 20), Coord(random, 2), Coord(random, 20)));
            obj.Layer = 5 + (i % 3);
            obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(Coord(random, 3), Coord(random, 0.3f), 0f);
            Collider c = (i % 3) switch
            {
                0 => obj.AddComponent<CapsuleCollider>(),
                1 => obj.AddComponent<BoxCollider>(),
                _ => obj.AddComponent<SphereCollider>(),
            };
            c.IsTrigger = i % 7 == 0;
            if (i % 2 == 0)
            {
                var rb = obj.AddComponent<Rigidbody>();
                rb.IsKinematic = i % 10 != 0;
                rb.UseGravity = false;
                bodies.Add(obj);
            }
        }

        // A floor larger than many cells.
        t.Scene.CreateObject("floor", new Vector3(0, -3, 0)).AddComponent<BoxCollider>().Size = new Vector3(120, 1, 120);
        return bodies;
    }

    private static float Coord(Random random, float range) => ((float)random.NextDouble() * 2f - 1f) * range;
}
