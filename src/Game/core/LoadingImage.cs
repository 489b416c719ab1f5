using Engine;

namespace Game.Core;

/// <summary>Keeps a loading picture turning at a steady angular speed.</summary>
public sealed class LoadingImage : Component
{
    /// <summary>Degrees per second; positive turns anticlockwise on screen.</summary>
    public float rotateSpeed = -220f;

    Image? image;

    protected override void OnCreated() => image = GetComponent<Image>();

    protected override void OnFrame()
    {
        if (image is null) return;
        // The picture's rotation is measured clockwise on screen, the turn about the axis out of it anticlockwise.
        image.Rotation = MathUtil.Wrap360(image.Rotation - rotateSpeed * Runtime.Clock.FrameDuration);
    }
}
