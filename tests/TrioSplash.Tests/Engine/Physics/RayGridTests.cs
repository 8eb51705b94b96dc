using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Physics;

namespace TrioSplash.Tests.Engine.Physics;

public sealed class RayGridTests
{
    /// <summary>
    /// A crowd of capsules, boxes and spheres (static, kinematic and dynamic, triggers among them, on
    /// three layers), moving between steps and teleported between rays: every short ray through the
    /// grid finds what the tree finds, to the bit.
    /// </summary>
    [Fact]
    public void Short_rays_through_the_grid_find_what_the_tree_finds()
    {
        using var t = new TestHost();
        var random = new Random(7);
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

        var physics = t.Runtime.Physics;
        var hits = 0;
        for (var round = 0; round < 6; round++)
        {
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
                var mask = random.Next(3) switch { 0 => -1, 1 => 1 << 5, _ => (1 << 6) | (1 << 7) };
                var triggers = random.Next(2) == 0;

                physics.ShortRaysUseGrid = true;
                var gridFound = physics.Raycast(origin, dir, out var gridHit, length, mask, triggers);
                physics.ShortRaysUseGrid = false;
                var treeFound = physics.Raycast(origin, dir, out var treeHit, length, mask, triggers);

                Assert.Equal(treeFound, gridFound);
                Assert.Equal(treeHit, gridHit);
                hits += treeFound ? 1 : 0;
            }
        }

        Assert.True(hits > 200, "the rays should hit something often: " + hits);
    }

    private static float Coord(Random random, float range) => ((float)random.NextDouble() * 2f - 1f) * range;
}
