/*
 * Checks small scene components on a headless host: hiding by distance, switching off children,
 * turning, copying a camera's rotation, laying out banners and cutting down levels of detail. Each
 * test builds its own objects and adds the component. It then steps the host where the component
 * works frame by frame, or looks at the result directly where it acts at once.
 */
using System.Numerics;
using Engine;
using Game.RaceUi;

namespace Game.Tests.RaceUi;

public class SceneHelperTests : IDisposable
{
    readonly HeadlessHost host;

    /// <summary>
    /// The statics are cleared before the host is created, so that nothing left by an earlier test
    /// reaches the new one. xUnit runs this constructor for each test case.
    /// </summary>
    public SceneHelperTests()
    {
        Runtime.ResetStatics();
        host = new HeadlessHost();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A single triangle is mesh enough here, since the tests look only at the renderer and never
    /// at its shape.
    /// </summary>
    static MeshRenderer Quad(string name, Transform? parent = null)
    {
        var r = new SceneObject(name, parent).AddComponent<MeshRenderer>();
        r.Mesh = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)], Indices = [0, 1, 2] };
        return r;
    }

    [Theory]
    [InlineData(200f, true)]      // exactly at the distance: still shown
    [InlineData(200.01f, false)]
    [InlineData(50f, true)]
    public void A_distance_disabler_hides_its_renderers_only_beyond_its_distance_from_the_player(float distance, bool shown)
    {
        var scenery = new SceneObject("Stand");
        var board = Quad("Board", scenery.Transform);
        var picture = new SceneObject("Fan", scenery.Transform).AddComponent<SpriteRenderer>();
        var disabler = scenery.AddComponent<DistanceDisabler>();
        host.Step(2);
        Assert.True(board.Enabled && picture.Enabled);   // no player yet: nothing changes

        var player = new SceneObject("Player") { Tag = "Player" };
        player.Transform.Position = new Vector3(0, 0, distance);
        host.Step(1);
        Assert.Equal(200f, disabler.distanceToDisable);
        Assert.Equal((shown, shown), (board.Enabled, picture.Enabled));
        // Hiding has to be reversible: with the player back at the origin, both renderers return
        // within one step.
        player.Transform.Position = Vector3.Zero;
        host.Step(1);
        Assert.True(board.Enabled && picture.Enabled);
    }

    [Fact]
    public void Disable_object_at_start_switches_off_the_children_and_leaves_the_grandchildren_their_own_state()
    {
        var holder = new SceneObject("Holder");
        var child = new SceneObject("Child", holder.Transform);
        var grandchild = new SceneObject("Grandchild", child.Transform);
        var hidden = new SceneObject("Hidden grandchild", child.Transform);
        hidden.SetActive(false);
        // Added last, because it acts on the children present at this moment and without a step.
        holder.AddComponent<DisableObjectAtStart>();
        Assert.True(holder.ActiveSelf);
        Assert.False(child.ActiveSelf);
        Assert.True(grandchild.ActiveSelf);
        Assert.False(grandchild.ActiveInHierarchy);   // gone with its parent
        Assert.False(hidden.ActiveSelf);
    }

    [Fact]
    public void Rotate_camera_left_at_its_defaults_stays_put_and_once_started_turns_about_its_own_up_axis()
    {
        var spinner = new SceneObject("Turntable");
        spinner.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);   // tilted: its own up is not the world's
        var start = spinner.Transform.Rotation;
        var rotate = spinner.AddComponent<RotateCamera>();
        host.Step(50, 0.02f);
        Assert.Equal(start, spinner.Transform.Rotation);

        rotate.stop = false;
        host.Step(50, 0.02f);   // 1 s at 10 degrees a second
        // With the turn on the right of the product, it is applied first, in the object's own
        // frame, and so goes about its tilted up axis. The other order would turn it about the
        // world's.
        var expected = start * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 10 * MathUtil.Deg2Rad);
        Assert.True(MathUtil.Angle(expected, spinner.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void A_billboard_does_nothing_before_the_first_camera_change_then_takes_the_cameras_turn()
    {
        var sign = new SceneObject("Sign");
        var start = sign.Transform.Rotation;
        var billboard = sign.AddComponent<CameraFacingBillboard>();
        var rig = new SceneObject("Rig");
        var lens = new SceneObject("Lens", rig.Transform);
        lens.AddComponent<Camera>();
        lens.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(12, 140, 3));
        host.Step(5);
        Assert.Equal(start, sign.Transform.Rotation);

        // The rig is passed, but the camera sits on its child; the sign must end up with the
        // rotation of that child, not of the rig.
        billboard.CameraChanged(rig);
        host.Step(2);
        Assert.True(MathUtil.Angle(lens.Transform.Rotation, sign.Transform.Rotation) < 0.05f);
    }

    [Fact]
    public void Run_lays_a_row_of_banners_and_tst_reduces_named_level_of_detail_groups_to_their_first_level()
    {
        var tools = new SceneObject("Scene Tools");
        var run = tools.AddComponent<Run>();
        run.number = 3;
        run.refPosition = new Vector3(1, 2, 3);
        run.baner = parent => new SceneObject("Baner", parent);
        var row = run.StartSpawn();
        Assert.Equal("Baners", row.Name);
        // The first banner stands at the Z of refPosition, and each next one 5.62 further: 3,
        // 8.62, 14.24.
        Assert.Equal([3f, 8.62f, 14.24f], row.Transform.Children.Select(c => MathF.Round(c.Position.Z, 2)));

        var tree = new SceneObject("Tree 07");
        var near = Quad("Near", tree.Transform);
        var far = Quad("Far", tree.Transform);
        var group = tree.AddComponent<LodGroup>();
        group.SetLods([new Lod(0.5f, [near]), new Lod(0.1f, [far])]);
        // The name matches "Tree" too, so the tool has to pass over an object without a group and
        // must not add one.
        var rock = new SceneObject("Tree stump");   // named alike but without a group
        var tool = tools.AddComponent<tst>();
        tool.objectsNames = ["Tree"];
        tool.lod2value = 0.02f;
        tool.ChangeLod();
        var levels = group.GetLods();
        Assert.Single(levels);
        // The remaining level keeps its own renderers but takes lod2value as its height, so 0.5
        // becomes 0.02.
        Assert.Equal(0.02f, levels[0].screenRelativeTransitionHeight);
        Assert.Equal([near], levels[0].renderers);
        Assert.Null(rock.GetComponent<LodGroup>());
        Assert.Throws<NotImplementedException>(tool.StartSpawn);
    }
}
