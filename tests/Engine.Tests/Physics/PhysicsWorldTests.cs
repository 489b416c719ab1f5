/*
 * Exercises the physics world through whole scenes: resting contact, drag, moves made by game
 * code, trigger and collision events, raycasts and edits to static colliders. A test creates a
 * host, builds a scene, mostly with PhysicsFixture, runs fixed steps of 0.02 s and then reads
 * transforms, bodies or ray hits. Events are collected by a Recorder component placed on the
 * objects concerned, which makes both their order and their number checkable.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.PhysicsSuite;

public class PhysicsWorldTests
{
    /// <summary>
    /// Writes down each callback with the name of the other object, so both sides of a contact can
    /// be compared as plain lists.
    /// </summary>
    sealed class Recorder : Component
    {
        public readonly List<string> Events = new();
        protected override void OnTriggerEnter(Collider other) => Events.Add("trigger enter " + other.SceneObject.Name);
        protected override void OnTriggerExit(Collider other) => Events.Add("trigger exit " + other.SceneObject.Name);
        protected override void OnCollisionEnter(Collision c) => Events.Add("collision enter " + c.sceneObject.Name);
        protected override void OnCollisionExit(Collision c) => Events.Add("collision exit " + c.sceneObject.Name);
    }

    [Fact]
    public void A_box_falls_and_rests_on_a_static_floor_and_its_transform_follows()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Floor();
        var box = PhysicsFixture.Box(new Vector3(0, 3, 0));
        host.Step(100, 0.02f);
        // The floor's top is at y = 0 and the cube reaches 0.5 below its centre, so it rests near
        // 0.5.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(box.velocity.Length() < 0.05f);
    }

    [Fact]
    public void Drag_takes_its_fraction_of_the_velocity_per_second()
    {
        using var host = new HeadlessHost();
        var box = PhysicsFixture.Box(new Vector3(0, 10, 0));
        // Without gravity drag is the only thing that changes the velocity.
        box.useGravity = false;
        box.drag = 0.5f;
        box.velocity = new Vector3(10, 0, 0);
        host.Step(50, 0.02f);
        // 50 steps of (1 − 0.5 × 0.02).
        Assert.Equal(10f * MathF.Pow(0.99f, 50), box.velocity.X, 2);
    }

    [Fact]
    public void Setting_the_transform_teleports_the_body()
    {
        using var host = new HeadlessHost();
        var box = PhysicsFixture.Box(new Vector3(0, 10, 0));
        box.useGravity = false;
        host.Step(1, 0.02f);
        box.Transform.Position = new Vector3(5, 1, 2);
        // The step after the move would put the old position back if the body had not taken over
        // the new one.
        host.Step(1, 0.02f);
        Assert.Equal(5f, box.Transform.Position.X, 3);
        // Read from the body, to show that more than the transform has moved.
        Assert.Equal(5f, box.worldCenterOfMass.X, 3);
    }

    [Fact]
    public void A_trigger_reports_enter_and_exit_on_both_objects_and_pushes_nothing()
    {
        using var host = new HeadlessHost();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0, 5, 0);
        var trigger = zone.AddComponent<BoxCollider>();
        // The zone spans y = 4 to 6, and the box starts at 9 with its underside at 8.5, so it is
        // outside at first and falls right through.
        trigger.size = new Vector3(4, 2, 4);
        trigger.isTrigger = true;
        var zoneLog = zone.AddComponent<Recorder>();
        var ball = PhysicsFixture.Box(new Vector3(0, 9, 0), name: "Ball");
        var ballLog = ball.SceneObject.AddComponent<Recorder>();
        host.Step(150, 0.02f);
        Assert.Equal(["trigger enter Ball", "trigger exit Ball"], zoneLog.Events);
        Assert.Equal(["trigger enter Zone", "trigger exit Zone"], ballLog.Events);
        // There is no floor, so a box that was not held up by the zone ends below zero.
        Assert.True(ball.Transform.Position.Y < 0);
    }

    [Theory]
    // Zone and box turned 45°: their boxes overlap up to x = z = 2.7, their faces meet up to 1.35.
    [InlineData(1.9f, false)]
    [InlineData(1.1f, true)]
    public void A_turned_trigger_reports_a_body_falling_past_it_only_when_their_shapes_meet(float x, bool meets)
    {
        using var host = new HeadlessHost();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0, 5, 0);
        zone.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        var trigger = zone.AddComponent<BoxCollider>();
        // Turned by 45°, the zone reaches 2.83 / √2 = 2 along x and z, and the unit box 0.71,
        // which gives the 2.7. Face to face their half widths add up to 1.415 + 0.5 = 1.915 along
        // the diagonal, which is 1.35 in x and z.
        trigger.size = new Vector3(2.83f, 2, 2.83f);
        trigger.isTrigger = true;
        var zoneLog = zone.AddComponent<Recorder>();
        // At 1.9 the diagonal distance is 2.69, more than 1.915, so only the enclosing boxes
        // overlap; at 1.1 it is 1.56 and the shapes meet.
        var ball = PhysicsFixture.Box(new Vector3(x, 9, x), name: "Ball");
        ball.SceneObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        host.Step(150, 0.02f);
        Assert.Equal(meets ? ["trigger enter Ball", "trigger exit Ball"] : [], zoneLog.Events);
    }

    [Fact]
    public void Collisions_report_enter_once_while_resting()
    {
        using var host = new HeadlessHost();
        var floor = PhysicsFixture.Floor();
        var floorLog = floor.AddComponent<Recorder>();
        var box = PhysicsFixture.Box(new Vector3(0, 2, 0));
        var boxLog = box.SceneObject.AddComponent<Recorder>();
        host.Step(100, 0.02f);
        // Only the first event is checked here, so a small bounce on landing, with an exit and
        // another enter, would not fail the test.
        Assert.Equal("collision enter Floor", boxLog.Events[0]);
        Assert.Equal("collision enter Box", floorLog.Events[0]);
        // At rest the contact stays: nothing more is reported.
        int seen = boxLog.Events.Count;
        host.Step(100, 0.02f);
        Assert.Equal(seen, boxLog.Events.Count);
        // The last event is an enter, so the contact is still open and was not ended by an exit.
        Assert.Equal("collision enter Floor", boxLog.Events[^1]);
    }

    [Fact]
    public void Raycast_returns_the_collider_with_its_tag_and_skips_the_ignored_body_and_triggers()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Floor(tag: "Grass");
        var box = PhysicsFixture.Box(new Vector3(0.013f, 3, 0.021f));
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0, 1.5f, 0);
        var t = zone.AddComponent<BoxCollider>();
        t.isTrigger = true;
        // No step has run yet, so a raycast must find colliders that were only just added.
        Assert.True(Physics.Raycast(host.Runtime, new Vector3(0.013f, 10, 0.021f), -Vector3.UnitY, 100, out var hit));
        Assert.Equal("Box", hit.sceneObject.Name);
        // The ray starts at y = 10 and the box's top is at 3.5.
        Assert.Equal(6.5f, hit.distance, 3);
        // With the box ignored the ray goes on through the trigger at y = 1.5 and has to reach the
        // floor.
        Assert.True(Physics.Raycast(host.Runtime, new Vector3(0.013f, 10, 0.021f), -Vector3.UnitY, 100, out hit, ignore: box));
        Assert.Equal("Grass", hit.Tag);
        Assert.Equal(Vector3.UnitY, hit.normal);
        // Five metres down the ray ends at y = 5, well short of the floor.
        Assert.False(Physics.Raycast(host.Runtime, new Vector3(0.013f, 10, 0.021f), -Vector3.UnitY, 5, out _, ignore: box));
    }

    [Theory]
    [InlineData("own position", 19.5f)]
    [InlineData("parent position", 19.5f)]
    [InlineData("grandparent position", 19.5f)]
    [InlineData("parent scale", 19f)]
    [InlineData("new parent", 29.5f)]
    public void A_static_collider_follows_an_edit_of_its_transform_or_of_one_above_it(string edit, float distance)
    {
        using var host = new HeadlessHost();
        var grandparent = new SceneObject("Track");
        var parent = new SceneObject("Walls", grandparent.Transform);
        var wall = new SceneObject("Wall", parent.Transform);
        // The wall is two levels down, so its world position depends on both objects above it.
        wall.Transform.LocalPosition = new Vector3(0, 0, 10);
        wall.AddComponent<BoxCollider>();
        var elsewhere = new SceneObject("Elsewhere");
        elsewhere.Transform.Position = new Vector3(0, 0, 20);
        // Lets the collider settle at its first place, so that the edit below has to move one the
        // world already knows.
        host.Step(2, 0.02f);
        Assert.True(Physics.Raycast(host.Runtime, new Vector3(0.01f, 0.02f, 0), Vector3.UnitZ, 100, out var before));
        // The wall's centre is at 10 and its near face half a metre closer.
        Assert.Equal(9.5f, before.distance, 3);

        switch (edit)
        {
            case "own position": wall.Transform.Position = new Vector3(0, 0, 20); break;
            // Only an ancestor changes here; the wall's own local position stays 10, and 10 + 10
            // puts its centre at 20.
            case "parent position": parent.Transform.LocalPosition = new Vector3(0, 0, 10); break;
            case "grandparent position": grandparent.Transform.Position = new Vector3(0, 0, 10); break;
            // Twice the size about the origin: the wall's centre at 20, its face 1 m nearer.
            case "parent scale": parent.Transform.LocalScale = new Vector3(2); break;
            // The local position of 10 is kept and now counts from the new parent at 20, so the
            // centre lands at 30 and the face at 29.5.
            case "new parent": wall.Transform.SetParent(elsewhere.Transform, keepWorldPose: false); break;
        }
        // One step is allowed for the edit to reach the collider before the second ray is cast.
        host.Step(1, 0.02f);
        Assert.True(Physics.Raycast(host.Runtime, new Vector3(0.01f, 0.02f, 0), Vector3.UnitZ, 100, out var hit));
        Assert.Equal(distance, hit.distance, 3);
    }
}
