using System.Collections;
using Engine;
using Game.Race;

namespace Game.RaceUi;

/// <summary>
/// Keeps a flat object turned exactly as the active race camera is, so a picture on it always
/// faces the viewer upright. It learns the camera from the race director's camera changes and
/// does nothing until the first one.
/// </summary>
public sealed class CameraFacingBillboard : Component
{
    public Camera? cam;

    protected override void OnFirstActive()
    {
        RaceManager.Instance?.cameraChangeEvent.Subscribe(CameraChanged);
        StartRoutine(FaceToCamera());
    }

    /// <summary>The camera on the newly active rig or below it.</summary>
    public void CameraChanged(SceneObject rig) => cam = rig.GetComponentInChildren<Camera>();

    IEnumerator FaceToCamera()
    {
        while (true)
        {
            yield return Wait.Seconds(0.01f);
            if (!cam.Alive()) continue;
            Transform.LookAt(Transform.Position + cam.Transform.Forward, cam.Transform.Up);
        }
    }
}
