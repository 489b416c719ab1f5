using System.Numerics;
using Engine;
using Game.Race;

namespace Game.Content;

/// <summary>
/// Builds the race camera rig: the rig that follows the car, its pivot with the camera (and
/// its wall-clip guard and the listener) under it, where the pivot should be, and the view
/// anchors: the chase view the countdown shot ends in, a lower and closer one, and the in-car
/// view, which takes its place from the followed car.
/// </summary>
public static class CarCameraRig
{
    public const float FieldOfView = 62f;

    public static AutoCam Build()
    {
        var rig = new SceneObject("CarCamera");
        var autoCam = rig.AddComponent<AutoCam>();
        var pivot = new SceneObject("Pivot", rig.Transform);
        pivot.Transform.LocalPosition = AutoCam.ForwardPivot;
        var pivotTarget = new SceneObject("PivotTarget", rig.Transform);
        pivotTarget.Transform.LocalPosition = AutoCam.ForwardPivot;

        var lens = new SceneObject("Main Camera", pivot.Transform);
        var camera = lens.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.FarClip = 1800;
        lens.AddComponent<AudioListener>();
        var guard = lens.AddComponent<WallClipGuard>();

        autoCam.pivot = pivot.Transform;
        autoCam.pivotTarget = pivotTarget.Transform;
        autoCam.cam = camera;
        autoCam.wallClipProtector = guard;
        autoCam.cameraPositions =
        [
            Anchor("Chase View", pivot, new Vector3(0, autoCam.height, -autoCam.distance), new Vector3(0, 1f, autoCam.lookAhead)),
            Anchor("Low Chase View", pivot, new Vector3(0, 1.55f, -4.4f), new Vector3(0, 0.9f, 6f)),
            InCarAnchor(pivot),
        ];
        rig.SetActive(false);
        return autoCam;
    }

    /// <summary>A view from <paramref name="eye"/> towards <paramref name="look"/>, both in the car's frame, kept in the pivot's.</summary>
    static Transform Anchor(string name, SceneObject pivot, Vector3 eye, Vector3 look)
    {
        var o = new SceneObject(name, pivot.Transform);
        o.Transform.LocalPosition = eye - AutoCam.ForwardPivot;
        o.Transform.LocalRotation = MathUtil.LookRotation(look - eye);
        return o.Transform;
    }

    /// <summary>The driver's view, a little down the road; where it sits comes from the car.</summary>
    static Transform InCarAnchor(SceneObject pivot)
    {
        var o = new SceneObject("In-Car View", pivot.Transform);
        o.Transform.LocalRotation = MathUtil.LookRotation(new Vector3(0, -0.07f, 1));
        return o.Transform;
    }
}
