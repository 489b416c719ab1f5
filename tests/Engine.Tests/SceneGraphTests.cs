/*
 * Exercises the engine's object model: parenting and poses, tags and component queries, scene
 * loading, self-removing duplicates and notifications, then seeded randomness, noise, URL opening
 * and named input. Tests that need a running engine create a HeadlessHost first; SceneObjects
 * built afterwards take no host argument, yet turn up in host.Runtime lookups. Scene loads and
 * input changes that wait for a frame are asserted after host.Step(). Singleton.Instance is
 * static, so the test that uses it resets it before building anything. Computed vectors are
 * compared through AssertNear, because rotations leave rounding error.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class SceneGraphTests
{
    sealed class Marker : Component
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void World_pose_follows_the_parent_and_survives_reparenting()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child", parent.Transform);
        // World position is scale, then rotation, then translation: (0,0,1) doubles to (0,0,2),
        // the 90 degree turn makes it (2,0,0), and the parent's position brings it to (12,0,0).
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // A quarter turn right sends local forward to world right.
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
        // The inverse undoes those steps in reverse: (11,0,0) minus (10,0,0) is (1,0,0), turned
        // back it is (0,0,1), and divided by the scale of 2 it is (0,0,0.5).
        AssertNear(new Vector3(0, 0, 0.5f), parent.Transform.InverseTransformPoint(new Vector3(11, 0, 0)));

        // Detaching keeps the world pose by rewriting the local values, so the parent's scale of 2
        // has to move into the child's own LocalScale.
        child.Transform.SetParent(null);
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
        Assert.Equal(new Vector3(2, 2, 2), child.Transform.LocalScale);

        // The target lies 5 units along negative Z from the child at (12,0,0), which is a yaw of
        // 180 degrees.
        child.Transform.LookAt(new Vector3(12, 0, -5));
        AssertNear(-Vector3.UnitZ, child.Transform.Forward);
        Assert.Equal(180, child.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_tilted_child_under_a_turned_parent_points_where_it_is_drawn()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var child = new SceneObject("child", parent.Transform);
        // The order of composition matters here. Tilt first, then the parent's turn, sends forward
        // from Z to Y and leaves it there; the other order would give X.
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

        // Tilted nose up in its parent's frame, it points up in the world whichever way the parent faces.
        AssertNear(Vector3.UnitY, child.Transform.Forward);
        // Forward and the LocalToWorld matrix must agree, or an object would move one way and be
        // drawn facing another. Nothing is scaled, so the transformed normal keeps unit length.
        AssertNear(Vector3.TransformNormal(Vector3.UnitZ, child.Transform.LocalToWorld), child.Transform.Forward);
        AssertNear(Vector3.UnitX, child.Transform.Up * -1);

        // Setting the world rotation back gives the same local one.
        var world = child.Transform.Rotation;
        child.Transform.Rotation = world;
        // A quaternion and its negation are the same rotation, so the absolute value of the dot
        // product is compared; it is 1 for equal rotations.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2), child.Transform.LocalRotation)) > 0.9999f);

        // Turning about a local axis follows the object's own frame; about a world axis, the world's.
        var plane = new SceneObject("plane");
        plane.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);   // rolled: its up is world −X
        // After the roll the plane's right is world Y and its up is world -X, so pulling up swings
        // forward from Z to -X. The same turn about world X would have given Y.
        plane.Transform.Rotate(Vector3.UnitX, -90);                                              // pull up about its own right
        AssertNear(-Vector3.UnitX, plane.Transform.Forward);
        plane.Transform.Rotate(Vector3.UnitY, 90, worldSpace: true);
        AssertNear(Vector3.UnitZ, plane.Transform.Forward);
    }

    [Fact]
    public void Sibling_order_tags_and_component_queries()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var b = new SceneObject("b", root.Transform) { Tag = "Grass" };
        var deep = new SceneObject("deep", b.Transform);
        var m = deep.AddComponent<Marker>();
        b.Transform.SiblingIndex = 0;
        Assert.Equal(["b", "a"], root.Transform.Children.Select(c => c.SceneObject.Name));
        // The search goes deeper than direct children: the marker sits on a grandchild, root to b
        // to deep. The parent search below starts with the object itself, since deep carries the
        // marker.
        Assert.Same(m, root.GetComponentInChildren<Marker>());
        Assert.Same(m, deep.GetComponentInParent<Marker>());
        Assert.Null(a.GetComponentInChildren<Marker>());
        Assert.Same(b, host.Runtime.FindWithTag("Grass"));
        Assert.Same(m, host.Runtime.FindObjectOfType<Marker>());
        // Deactivating b also hides deep beneath it, so queries that skip inactive objects lose
        // the marker although deep itself was not switched off.
        b.SetActive(false);
        Assert.Null(host.Runtime.FindWithTag("Grass"));
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(m, root.GetComponentInChildren<Marker>(includeInactive: true));
        // deep is a descendant of root, so this parenting would close a loop in the hierarchy; it
        // is refused with an exception.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(deep.Transform));

        // A tag is found while a live object carries it: re-tagged, destroyed, given again.
        b.SetActive(true);
        var other = new SceneObject("other") { Tag = "Grass" };
        // Re-tagging must drop b from the old tag as well as add it to the new one, otherwise the
        // next lookup could still return b.
        b.Tag = "Road";
        Assert.Same(other, host.Runtime.FindWithTag("Grass"));
        Assert.Same(b, host.Runtime.FindWithTag("Road"));
        SceneObject.Destroy(other);
        host.Step();
        Assert.Null(host.Runtime.FindWithTag("Grass"));
        Assert.Empty(host.Runtime.FindAllWithTag("Grass"));
        // The tag has just lost its last carrier, so this checks that an emptied tag can be filled
        // again.
        deep.Tag = "Grass";
        Assert.Same(deep, host.Runtime.FindWithTag("Grass"));
    }

    [Fact]
    public void Loading_in_place_replaces_the_scene_but_keeps_marked_objects()
    {
        using var host = new HeadlessHost();
        var scenes = host.Runtime.Scenes;
        var loaded = new List<string>();
        scenes.SceneLoaded.Subscribe(s => loaded.Add(s.Name));
        // A registered scene is a name with a builder that creates its objects; the builder runs
        // when the scene is loaded.
        scenes.Register("One", _ => new SceneObject("fromOne").AddComponent<Marker>());
        scenes.Register("Two", _ => new SceneObject("fromTwo"));
        scenes.Register("Overlay", _ => new SceneObject("fromOverlay"));
        // LoadNow builds the scene before returning, so fromOne can be looked up below without a
        // step. Load, by contrast, returns a handle that is not done until a frame has run.
        scenes.LoadNow("One");
        var kept = new SceneObject("kept");
        kept.KeepAcrossSceneLoads();
        var fromOne = host.Runtime.FindByName("fromOne")!;

        var load = scenes.Load("Two");
        Assert.False(load.IsDone);
        host.Step();
        Assert.True(load.IsDone);
        Assert.True(fromOne.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(host.Runtime.FindByName("fromTwo"));

        // An additive load leaves Two's objects in place and Two as the active scene, but still
        // raises SceneLoaded.
        var add = scenes.LoadAdditive("Overlay");
        host.Step();
        Assert.True(add.IsDone);
        Assert.Equal("Two", scenes.ActiveScene.Name);
        Assert.NotNull(host.Runtime.FindByName("fromTwo"));
        Assert.NotNull(host.Runtime.FindByName("fromOverlay"));
        Assert.Equal(["One", "Two", "Overlay"], loaded);
        // An unregistered name fails at the call itself, not in a later frame.
        Assert.Throws<ArgumentException>(() => scenes.Load("Nowhere"));
    }

    sealed class Singleton : Component
    {
        public static Singleton? Instance;
        protected override void OnCreated()
        {
            // A live earlier instance wins: the newcomer destroys its whole SceneObject and
            // returns before it can overwrite Instance or mark itself as kept.
            if (Instance.Alive()) { SceneObject.Destroy(SceneObject); return; }
            Instance = this;
            SceneObject.KeepAcrossSceneLoads();
        }
        public int Heard;
        public void Hear() => Heard++;
    }

    [Fact]
    public void A_later_duplicate_removes_itself_and_gone_subscribers_are_skipped()
    {
        using var host = new HeadlessHost();
        // The static field outlives any one host, so it is cleared to let the first manager
        // register itself.
        Singleton.Instance = null;
        var scenes = host.Runtime.Scenes;
        scenes.Register("S", _ => new SceneObject("manager").AddComponent<Singleton>());
        scenes.LoadNow("S");
        var first = Singleton.Instance!;
        var ping = new Notification();
        ping.Subscribe(first.Hear);

        // The kept manager survives this load while the builder makes a second one, which finds
        // Instance alive and removes itself.
        scenes.Load("S");
        host.Step();
        Assert.Same(first, Singleton.Instance);
        Assert.Single(host.Runtime.FindObjectsOfType<Singleton>());

        var listener = new SceneObject("listener").AddComponent<Singleton>();   // duplicate: destroys itself
        ping.Subscribe(listener.Hear);
        int lambdaCalls = 0;
        // This lambda captures only the counter, so its delegate target says nothing about
        // listener; the owner is passed separately so that the notification can tell it is gone.
        ping.Subscribe(listener, () => lambdaCalls++);
        ping.Invoke();
        Assert.Equal(1, first.Heard);
        Assert.Equal(0, listener.Heard);
        Assert.Equal(0, lambdaCalls);
        Assert.Equal(1, ping.SubscriberCount);
    }

    [Fact]
    public void Randomness_is_seeded_and_noise_stays_in_the_unit_range()
    {
        var a = new RandomSource(7); var b = new RandomSource(7);
        Assert.Equal(Enumerable.Range(0, 5).Select(_ => a.Range(0, 100)), Enumerable.Range(0, 5).Select(_ => b.Range(0, 100)));
        // The extremes start at the opposite ends of the unit range, so the first sample in range
        // replaces both.
        float min = 1, max = 0;
        for (int i = 0; i < 20000; i++)
        {
            float n = PerlinNoise.Sample(i * 0.137f - 500, i * 0.071f + 3);
            min = MathF.Min(min, n); max = MathF.Max(max, n);
        }
        // Each check bounds the range and the spread together: noise stuck near 0.5 would stay
        // within 0 to 1 and still fail.
        Assert.InRange(min, 0, 0.25f);
        Assert.InRange(max, 0.75f, 1);
        Assert.Equal(PerlinNoise.Sample(1.5f, 2.5f), PerlinNoise.Sample(1.5f, 2.5f));
    }

    [Theory]
    [InlineData("https://example.org/strona?x=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://", false)]
    [InlineData("; rm -rf /", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        var platform = new PlatformServices(Path.GetTempPath());
        Assert.Equal(opened, platform.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, platform.OpenedUrls.Count);
    }

    [Fact]
    public void Named_buttons_and_axes_read_the_binding_table()
    {
        using var host = new HeadlessHost();
        var input = host.Input;
        input.SetKey(Key.Space, true);
        input.SetGamepadAxis(GamepadAxis.LeftX, -0.6f);
        host.Step();
        Assert.True(input.GetButtonDown("HandBreak"));
        Assert.True(input.GetButton("HandBreak"));
        Assert.Equal(-0.6f, input.GetAxis("Horizontal"), 3);
        input.SetKey(Key.D, true);
        // Space is still held in this second frame, so GetButtonDown turns false: it reports the
        // frame of the change, not the holding.
        host.Step();
        Assert.False(input.GetButtonDown("HandBreak"));
        Assert.Equal(1f, input.GetAxis("Horizontal"));   // keys win over the stick
        input.SetKey(Key.Space, false);
        host.Step();
        Assert.True(input.GetButtonUp("HandBreak"));
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
