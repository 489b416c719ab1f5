namespace Engine;

/// <summary>
/// The ears of the scene, usually on the camera: spatial sources are heard from its position
/// and turned by its orientation. The most recently enabled listener is the one used.
/// </summary>
public sealed class AudioListener : Component
{
    protected override void OnEnabled() => AudioMixer.Of(Runtime).AddListener(this);

    protected override void OnDisabled() => AudioMixer.Of(Runtime).RemoveListener(this);
}
