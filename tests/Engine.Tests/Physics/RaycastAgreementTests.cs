using System.Numerics;
using Engine;

namespace Engine.Tests.PhysicsSuite;

/// <summary>
/// Repeated rays (wheels) are answered from the fixed shapes kept near them plus the moving shapes:
/// every answer must be the one the library's tree over all shapes gives, to the last bit, or
/// races would change.
/// </summary>
public class RaycastAgreementTests
{
    const int Cells = 30;
    const float CellSize = 1.5f;

    static float Height(int x, int z) => 0.4f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.45f) + 0.02f * x;

    /// <summary>A bumpy height field with a wall along one side, as a road and its barrier.</summary>
    static SceneObject Terrain()
    {
        var verts = new List<Vector3>();
        for (int z = 0; z <= Cells; z++)
            for (int x = 0; x <= Cells; x++)
                verts.Add(new Vector3(x * CellSize, Height(x, z), z * CellSize));
        var tris = new List<int>();
        for (int z = 0; z < Cells; z++)
            for (int x = 0; x < Cells; x++)
            {
                int a = z * (Cells + 1) + x, b = a + 1, c = a + Cells + 1, d = c + 1;
                tris.AddRange([a, c, b, b, c, d]);
            }
        // The wall at x = 0 faces +x.
        int w = verts.Count;
        verts.AddRange([new(0, -1, 0), new(0, 3, 0), new(0, -1, Cells * CellSize), new(0, 3, Cells * CellSize)]);
        tris.AddRange([w, w + 1, w + 2, w + 1, w + 3, w + 2]);
        var o = new SceneObject("Terrain") { Tag = "Road" };
        o.AddComponent<MeshCollider>().sharedMesh = new Mesh { Vertices = verts.ToArray(), Indices = tris.ToArray() };
        return o;
    }

    static SceneObject StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return o;
    }

    static void AssertSameHits(PhysicsWorld world, int seed, int count, Rigidbody? ignore)
    {
        var random = new Random(seed);
        float extent = Cells * CellSize;
        int hits = 0;
        // One caller's kept shapes for all rays: mostly a short way from the last one, sometimes far.
        var nearby = new NearbyFixedShapes();
        var walk = new Vector3(extent / 2, 0, extent / 2);
        for (int i = 0; i < count; i++)
        {
            // Half the rays are short and straight down at whole grid coordinates or between (wheels,
            // edges and corners of triangles), the rest long and in any direction (cameras).
            Vector3 origin, direction;
            float reach;
            if (i % 2 == 0)
            {
                float snap = i % 4 == 0 ? CellSize : CellSize / 2;
                walk += new Vector3((float)random.NextDouble() - 0.5f, 0, (float)random.NextDouble() - 0.5f) * (i % 10 == 0 ? 40 : 2);
                walk = Vector3.Clamp(walk, Vector3.Zero, new Vector3(extent, 0, extent));
                origin = new Vector3(MathF.Round(walk.X / snap) * snap, 1.2f, MathF.Round(walk.Z / snap) * snap);
                if (i % 8 == 2) origin.X += (float)random.NextDouble() * 0.1f;
                direction = -Vector3.UnitY;
                reach = 0.6f + (float)random.NextDouble() * 2;
            }
            else
            {
                origin = new Vector3((float)random.NextDouble() * extent, (float)random.NextDouble() * 4 - 0.5f, (float)random.NextDouble() * extent);
                direction = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1.2f, (float)random.NextDouble() * 2 - 1);
                reach = (float)random.NextDouble() * 60;
            }
            bool triggers = i % 3 == 0;
            var ignored = i % 5 == 0 ? null : ignore?.Body;
            bool fast = world.CastRay(origin, direction, reach, ignored, triggers, out var a, nearby);
            bool tree = world.CastRayThroughTree(origin, direction, reach, ignored, triggers, out var b);
            Assert.True(fast == tree, $"ray {i} from {origin} along {direction}: hit {fast}, tree {tree}");
            if (!fast) continue;
            hits++;
            Assert.True(a.collider == b.collider && a.point == b.point && a.normal == b.normal && a.distance == b.distance,
                $"ray {i} from {origin} along {direction}: {a} against the tree's {b}");
        }
        Assert.InRange(hits, count / 3, count);
    }

    /// <summary>Straight down and slanted rays round a spot, each against the tree's answer.</summary>
    static void AssertSameAround(PhysicsWorld world, NearbyFixedShapes nearby, Vector3 spot, Rigidbody ignore)
    {
        for (int i = 0; i < 25; i++)
        {
            var origin = spot + new Vector3(i % 5 * 0.4f - 0.8f, 2.5f, i / 5 * 0.4f - 0.8f);
            var direction = i % 2 == 0 ? -Vector3.UnitY : new Vector3(0.3f, -1, 0.2f);
            bool fast = world.CastRay(origin, direction, 4, ignore.Body, false, out var a, nearby);
            bool tree = world.CastRayThroughTree(origin, direction, 4, ignore.Body, false, out var b);
            Assert.True(fast == tree && a == b, $"ray from {origin} along {direction}: {a} against the tree's {b}");
        }
    }

    [Fact]
    public void Rays_hit_what_the_library_tree_hits_as_colliders_come_move_and_go()
    {
        using var host = new HeadlessHost();
        Terrain();
        PhysicsFixture.Floor(2000);
        var post = StaticBox("Post", new Vector3(10, 0.5f, 10), new Vector3(1, 3, 1));
        StaticBox("Zone", new Vector3(20, 0.5f, 20), new Vector3(6, 2, 6), trigger: true);
        var gate = StaticBox("Gate", new Vector3(30, 0.5f, 12), new Vector3(4, 1, 0.5f));
        var boxes = Enumerable.Range(0, 6).Select(i => PhysicsFixture.Box(new Vector3(5 + i * 6, 1.5f, 8 + i * 5), name: $"Box {i}")).ToList();
        var (car, _) = PhysicsFixture.Car(new Vector3(22, 1, 30));
        host.Step(20, 0.02f);
        var world = PhysicsWorld.Of(host.Runtime);
        AssertSameHits(world, seed: 1, count: 3000, ignore: car);

        // Each change seen by a caller that kept the shapes round the spot just before it.
        var nearby = new NearbyFixedShapes();
        void Change(Vector3 spot, Action change)
        {
            AssertSameAround(world, nearby, spot, car);
            change();
            host.Step(1, 0.02f);
            AssertSameAround(world, nearby, spot, car);
        }
        Change(new Vector3(30, 0, 12), () => gate.Transform.Position = new Vector3(14, 0.5f, 25));
        Change(new Vector3(14, 0, 25), () => gate.Transform.Position = new Vector3(14.5f, 0.5f, 25));
        Change(new Vector3(10, 0, 10), () => SceneObject.Destroy(post));
        Change(new Vector3(35, 0, 35), () => StaticBox("Kerb", new Vector3(35, 0.5f, 35), new Vector3(8, 3, 1)));
        Change(boxes[2].Transform.Position, () => SceneObject.Destroy(boxes[2].SceneObject));
        host.Step(10, 0.02f);
        AssertSameHits(world, seed: 2, count: 3000, ignore: car);
    }
}
