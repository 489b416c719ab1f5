/*
 * Checks the poses used for drawing, which blend a body's last two physics steps by the clock's
 * StepFraction while the Transform keeps the physics pose. The tests read them from Rigidbody for
 * the body itself and from RenderPose for objects below it. They cover ordinary motion, jumps made
 * by game code, and objects for which no blending applies. A final test drives the same car twice
 * and compares state hashes, to show that reading drawn poses leaves the simulation unchanged.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.PhysicsSuite;

public class InterpolationTests
{
    /// <summary>
    /// A frame is shorter than a physics step, so one frame runs either no step or a single one;
    /// the main test relies on this.
    /// </summary>
    const float Step = 0.02f, Frame = 1f / 60f;

    /// <summary>
    /// Gravity and angular drag are switched off so that the motion stays steady and easy to
    /// predict.
    /// </summary>
    static Rigidbody FloatingBox(Vector3 velocity, Vector3 spin)
    {
        var box = PhysicsFixture.Box(new Vector3(0, 10, 0));
        box.useGravity = false;
        box.angularDrag = 0;
        box.velocity = velocity;
        box.angularVelocity = spin;
        return box;
    }

    [Fact]
    public void Bodies_and_their_children_are_drawn_between_the_last_two_steps_by_the_step_fraction()
    {
        using var host = new HeadlessHost();
        var box = FloatingBox(new Vector3(6, 0, 3), new Vector3(0, 2, 0));
        var child = new SceneObject("Child", box.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 2);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        // Runs exactly one step first, so that the body already has a pose behind it when the
        // uneven frames begin.
        host.Step(1, Step);

        for (int frame = 0; frame < 13; frame++)
        {
            var before = (box.Transform.Position, box.Transform.Rotation);
            long steps = host.Clock.StepCount;
            host.Step(1, Frame);
            var after = (box.Transform.Position, box.Transform.Rotation);
            float f = host.Clock.StepFraction;
            Assert.InRange(f, 0f, 1f);
            // The two poses around such a frame are equal, so they cannot serve to work out the
            // expected blend.
            if (host.Clock.StepCount == steps) continue; // no step this frame: same two poses as the last
            Assert.Equal(steps + 1, host.Clock.StepCount);

            // One step: drawn between where it began and where it ended.
            AssertClose(Vector3.Lerp(before.Position, after.Position, f), box.InterpolatedPosition);
            AssertClose(Quaternion.Slerp(before.Rotation, after.Rotation, f), box.InterpolatedRotation);

            // A child keeps its place on the body in the drawn pose, and the matrix agrees with the pose.
            var (childPosition, childRotation) = RenderPose.Of(child.Transform);
            // The child's local offset is turned by the drawn rotation, not the physics one;
            // otherwise it would drift against the body on screen.
            AssertClose(box.InterpolatedPosition + Vector3.Transform(new Vector3(0, 1, 2), box.InterpolatedRotation), childPosition);
            // In this product the right-hand rotation applies first: the child's own, then the
            // body's.
            AssertClose(box.InterpolatedRotation * child.Transform.LocalRotation, childRotation);
            var m = RenderPose.LocalToWorld(child.Transform);
            AssertClose(childPosition, m.Translation);
            // Transforms a direction, so translation is left out and only the matrix's rotation is
            // compared.
            AssertClose(Vector3.Transform(Vector3.UnitZ, childRotation), Vector3.TransformNormal(Vector3.UnitZ, m));
        }
        // 13 frames of 1/60 s after one step of 0.02 s: eleven steps and five sixths of the next.
        Assert.Equal(11, host.Clock.StepCount);
        // (0.02 + 13 / 60) / 0.02 is about 11.833, which leaves 0.833 after the eleven whole
        // steps.
        float expected = (Step + 13 * Frame) / Step - 11;
        Assert.Equal(expected, host.Clock.StepFraction, 3);
        // The transform itself still holds the physics pose.
        Assert.NotEqual(box.Transform.Position, box.InterpolatedPosition);
    }

    [Fact]
    public void A_body_moved_by_game_code_is_drawn_where_it_was_put_and_not_smeared_across_the_jump()
    {
        using var host = new HeadlessHost();
        var box = FloatingBox(new Vector3(5, 0, 0), Vector3.Zero);
        // Three frames of 0.015 s make 0.045 s: two steps and a quarter of the next, so the jump
        // comes in the middle of a blend.
        host.Step(3, Frame * 0.9f);
        var target = new Vector3(40, 2, -7);
        box.Teleport(target, Quaternion.Identity);
        // Holds at once, before another step has run.
        Assert.Equal(target, box.InterpolatedPosition);

        host.Step(1, Step);
        // The step after the jump blends from the new place only.
        Assert.InRange(Vector3.Distance(box.InterpolatedPosition, target), 0f, 5f * Step + 1e-3f);

        // A plain transform move reads the same way.
        box.Transform.Position = new Vector3(-3, 4, 1);
        Assert.Equal(new Vector3(-3, 4, 1), box.InterpolatedPosition);
        // Compared exactly: after a move by hand the drawn matrix is the transform's own, not a
        // blend that comes close to it.
        Assert.Equal(RenderPose.LocalToWorld(box.Transform), box.Transform.LocalToWorld);
    }

    [Fact]
    public void Things_not_on_a_body_and_bodies_that_do_not_interpolate_are_drawn_at_their_transform()
    {
        using var host = new HeadlessHost();
        var box = FloatingBox(new Vector3(5, 0, 0), Vector3.Zero);
        box.interpolate = false;
        var free = new SceneObject("Free");
        free.Transform.Position = new Vector3(1, 2, 3);
        host.Step(5, Frame);
        Assert.Equal(box.Transform.Position, box.InterpolatedPosition);
        Assert.Equal(free.Transform.LocalToWorld, RenderPose.LocalToWorld(free.Transform));
        // An object with no Rigidbody on it or above it has no body to take a drawn pose from.
        Assert.Null(RenderPose.BodyOf(free.Transform));
    }

    /// <summary>
    /// Seed, scene and the inputs per frame are the same for each call, so two results can differ
    /// only through the two flags.
    /// </summary>
    static ulong DriveAndHash(bool interpolate, bool readDrawnPoses)
    {
        using var host = new HeadlessHost(seed: 3);
        PhysicsFixture.Floor();
        var (body, wheels) = PhysicsFixture.Car(new Vector3(0, 0.4f, 0));
        body.interpolate = interpolate;
        for (int frame = 0; frame < 240; frame++)
        {
            // The car settles for the first half second, then drives, and steers from frame 121
            // on, so the hash covers contact, drive and turning.
            foreach (var w in wheels) w.motorTorque = frame > 30 ? 600 : 0;
            wheels[0].steerAngle = wheels[1].steerAngle = frame > 120 ? 15 : 0;
            host.Step(1, Frame);
            if (readDrawnPoses)
            {
                _ = body.InterpolatedPosition;
                foreach (var t in body.Transform.Children) _ = RenderPose.LocalToWorld(t);
            }
        }
        // Makes sure that the car really moved; a car standing still would make equal hashes prove
        // little.
        Assert.True(body.velocity.Length() > 3);
        return PhysicsWorld.Of(host.Runtime).StateHash();
    }

    [Fact]
    public void Reading_drawn_poses_changes_nothing_in_the_physics()
    {
        var plain = DriveAndHash(interpolate: false, readDrawnPoses: false);
        Assert.Equal(plain, DriveAndHash(interpolate: true, readDrawnPoses: true));
    }

    static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The limit
    /// allows an angle of about half a degree.
    /// </summary>
    static void AssertClose(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");
}
