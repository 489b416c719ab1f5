using System.Numerics;
using Engine;
using Game.RaceUi;

namespace Game.Race;

/// <summary>
/// The race camera rig: follows the player's car smoothly and offers several views, anchors
/// under its pivot that the camera takes in turn (two from behind, and the in-car view at index
/// 2, where the car's body gives way to its interior). While the car drives backwards the pivot swings round to
/// look the way it goes. The camera button and the shared camera key step through the views.
/// <para>
/// The follow runs every frame on the car's drawn pose, so the view moves as smoothly as the car
/// is drawn; the rear view and the camera key are checked once per physics step.
/// </para>
/// </summary>
public sealed class AutoCam : Component
{
    public const int InCarView = 2;
    /// <summary>Where the pivot rests, in the rig's space, looking forwards and looking back.</summary>
    public static readonly Vector3 ForwardPivot = new(0, 2, -1), BackwardPivot = new(0, 2, 1);
    public const float FullFollowSpeed = 200f;

    public Transform[] cameraPositions = [];
    public Transform? pivot, pivotTarget;
    public int currentCameraPosition;
    public Camera? cam;
    public WallClipGuard? wallClipProtector;
    public CarController? car;
    public bool lastForward = true;

    /// <summary>The followed object; the one tagged "Player" when none is set.</summary>
    public Transform? target;
    /// <summary>The first chase view: metres behind and above the car, and how far ahead of it the camera looks.</summary>
    public float distance = 6.2f, height = 2.1f, lookAhead = 4f;
    /// <summary>Higher follows more tightly; per second.</summary>
    public float positionSharpness = 7f, turnSharpness = 9f;
    /// <summary>Farthest the rig may trail the car, metres, so the car keeps its size on screen at speed.</summary>
    public float maxLag = 0.4f;
    /// <summary>Grows by 1 a frame from 0 when the rig becomes active, to <see cref="FullFollowSpeed"/>: a soft start.</summary>
    public float followSpeed;
    /// <summary>Degrees the chase views widen by at <see cref="wideViewSpeed"/> (m/s) and above; the camera comes closer by as much.</summary>
    public float speedWidening = 10f, wideViewSpeed = 70f;
    /// <summary>How fast the pivot turns and moves towards its target: this share per second.</summary>
    public float pivotSpeed = 3f;

    Vector3 heading = Vector3.UnitZ;
    float restFieldOfView = 62f, smoothedSpeed;
    bool placed;
    // Renderers the in-car view has switched (body off, interior on), to switch back.
    readonly List<MeshRenderer> swapped = new();

    protected override void OnFirstActive()
    {
        cam ??= GetComponentInChildren<Camera>();
        wallClipProtector ??= GetComponentInChildren<WallClipGuard>();
        if (cam is not null) restFieldOfView = cam.FieldOfView;
        ApplyView();
    }

    protected override void OnEnabled()
    {
        followSpeed = 0;
        placed = false;
    }

    protected override void OnDisabled() => ShowBody();

    protected override void OnPhysicsStep()
    {
        if (!FindTarget()) return;
        if (car is null)
        {
            car = target!.SceneObject.GetComponent<CarController>();
            if (car is null) return;
            if (cameraPositions.Length > InCarView) cameraPositions[InCarView].LocalPosition = car.maskCameraPositionOverride;
            if (wallClipProtector is not null) wallClipProtector.ignoreBody = car.m_Rigidbody;
            ApplyView();
            return;
        }
        RearView();
        CameraKeyCheck();
    }

    /// <summary>Turns the pivot round whenever the car starts or stops driving backwards.</summary>
    void RearView()
    {
        if (car is null || pivotTarget is null || car.isDriveBackward == lastForward) return;
        if (car.isDriveBackward)
        {
            pivotTarget.LocalPosition = BackwardPivot;
            pivotTarget.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
        else
        {
            pivotTarget.LocalPosition = ForwardPivot;
            pivotTarget.LocalRotation = Quaternion.Identity;
        }
        lastForward = car.isDriveBackward;
    }

    /// <summary>A pending camera request is taken unless the car is held; then it waits.</summary>
    void CameraKeyCheck()
    {
        if (car is null || car.slowDown || !CrossPlatformInput.cameraKey) return;
        CrossPlatformInput.cameraKey = false;
        SwitchView();
    }

    /// <summary>The next view, only while the car goes forwards and the pivot looks (within 5 degrees) ahead.</summary>
    public void SwitchView()
    {
        if (car is null || car.isDriveBackward || cameraPositions.Length == 0) return;
        if (pivot is not null && MathF.Abs(MathUtil.DeltaAngle(0, pivot.LocalEulerAngles.Y)) > 5) return;
        currentCameraPosition = (currentCameraPosition + 1) % cameraPositions.Length;
        ApplyView();
    }

    /// <summary>The protector rests the camera at the current anchor; the in-car view hides the body.</summary>
    void ApplyView()
    {
        if (cameraPositions.Length == 0) return;
        currentCameraPosition = Math.Clamp(currentCameraPosition, 0, cameraPositions.Length - 1);
        var anchor = cameraPositions[currentCameraPosition];
        if (wallClipProtector is not null)
        {
            wallClipProtector.restingOffset = anchor.LocalPosition;
            wallClipProtector.restingRotation = anchor.LocalRotation;
        }
        if (currentCameraPosition == InCarView) HideBody();
        else ShowBody();
        placed = false;
    }

    protected override void OnAfterFrame()
    {
        // The view only shows the race: nobody looks at a race with nothing drawn.
        if (Runtime.NothingDrawn || !FindTarget()) return;
        float dt = Runtime.Clock.RealFrameDuration;
        followSpeed = MathF.Min(FullFollowSpeed, followSpeed + 1);
        // The desktop controls turn the same press into the camera key: one press, one switch.
        if (car is not null && Runtime.Input.GetButtonDown("CameraSwitch"))
        {
            CrossPlatformInput.cameraKey = false;
            SwitchView();
        }
        float closer = 1;
        if (currentCameraPosition == InCarView)
        {
            var (position, rotation) = RenderPose.Of(target!);
            Transform.SetPositionAndRotation(position, rotation);
            if (cam is not null) cam.FieldOfView = restFieldOfView;
            CameraKeyCheck();
        }
        else
        {
            Follow(dt);
            closer = Widen(dt);
        }
        MovePivot(Runtime.Clock.FrameDuration);
        wallClipProtector?.Place(closer);
        placed = true;
    }

    void Follow(float dt)
    {
        var (position, rotation) = RenderPose.Of(target!);
        // The heading in the ground plane, so the car's pitch and roll do not shake the view.
        var forward = Vector3.Transform(Vector3.UnitZ, rotation) with { Y = 0 };
        if (forward.LengthSquared() > 1e-4f) forward = Vector3.Normalize(forward);
        else forward = heading;
        float soft = followSpeed / FullFollowSpeed;
        if (!placed)
        {
            heading = forward;
            Transform.SetPositionAndRotation(position, MathUtil.LookRotation(heading));
            return;
        }
        heading = Vector3.Normalize(Vector3.Lerp(heading, forward, 1 - MathF.Exp(-turnSharpness * soft * dt)));
        var at = Vector3.Lerp(Transform.Position, position, 1 - MathF.Exp(-positionSharpness * soft * dt));
        var lag = at - position;
        if (lag.Length() > maxLag) at = position + Vector3.Normalize(lag) * maxLag;
        Transform.SetPositionAndRotation(at, MathUtil.LookRotation(heading));
    }

    /// <summary>Sets the speed's field of view; returns the factor that brings the camera closer by as much.</summary>
    float Widen(float dt)
    {
        float speed = car?.m_Rigidbody?.velocity.Length() ?? 0;
        smoothedSpeed = placed ? smoothedSpeed + (speed - smoothedSpeed) * (1 - MathF.Exp(-2f * dt)) : speed;
        float fov = restFieldOfView + speedWidening * Math.Clamp(smoothedSpeed / wideViewSpeed, 0f, 1f);
        if (cam is not null) cam.FieldOfView = fov;
        float half = MathUtil.Deg2Rad / 2f;
        return MathF.Tan(restFieldOfView * half) / MathF.Tan(fov * half);
    }

    void MovePivot(float dt)
    {
        if (pivot is null || pivotTarget is null) return;
        float share = Math.Clamp(pivotSpeed * dt, 0f, 1f);
        pivot.LocalPosition = Vector3.Lerp(pivot.LocalPosition, pivotTarget.LocalPosition, share);
        pivot.LocalRotation = Quaternion.Slerp(pivot.LocalRotation, pivotTarget.LocalRotation, share);
    }

    bool FindTarget()
    {
        if (target is not null && target.SceneObject.Alive()) return true;
        ShowBody();
        car = null;
        target = Runtime.FindWithTag("Player")?.Transform;
        return target is not null;
    }

    /// <summary>In the in-car view the body goes and the interior (hidden from outside) comes.</summary>
    void HideBody()
    {
        if (car is null || swapped.Count > 0) return;
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>())
        {
            bool interior = r.GetComponentInParent<InteriorPart>() is not null;
            if (r.Visible == interior) continue;
            r.Visible = interior;
            swapped.Add(r);
        }
    }

    void ShowBody()
    {
        foreach (var r in swapped)
            if (r.Alive()) r.Visible = !r.Visible;
        swapped.Clear();
    }
}
