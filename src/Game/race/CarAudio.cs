using System.Numerics;
using Engine;

namespace Game.Race;

public enum EngineAudioOptions { Simple = 0, FourChannel = 1 }

/// <summary>
/// The engine sound of one car: a low and a high engine loop pitched and blended by the revs,
/// heard from the active camera and silent beyond <see cref="maxRolloffDistance"/>, where its
/// sources are removed (and made again, at random places in their loops, when the camera
/// comes back). At rest the revs are not a number and the sound holds its last setting.
/// </summary>
public sealed class CarAudio : Component
{
    public EngineAudioOptions engineSoundStyle = EngineAudioOptions.FourChannel;
    public AudioClip? lowAccelClip, highAccelClip;
    public float pitchMultiplier = 1f;
    public float lowPitchMin = 1f;
    public float lowPitchMax = 6f;
    public float highPitchMultiplier = 0.25f;
    public float maxRolloffDistance = 500f;
    public float soundVolumeMultipler = 0.1f;
    public AudioSource? m_LowAccel, m_HighAccel;
    public bool m_StartedSound;
    public CarController? m_CarController;
    public Camera? cam;

    /// <summary>Full volume up to this distance from the camera.</summary>
    public const float MinDistance = 4f;

    // Where the loops start: the car's own source, so sound never shifts the race's random numbers.
    RandomSource? loopStarts;

    protected override void OnFirstActive()
    {
        m_CarController = GetComponent<CarController>() ?? GetComponentInParent<CarController>();
        cam = Camera.Main(Runtime);
        loopStarts = new RandomSource(StableSeed(SceneObject.Name));
        RaceManager.Instance?.cameraChangeEvent.Subscribe(CameraSwitch);
    }

    /// <summary>Listens from the camera under the rig that has just become active.</summary>
    public void CameraSwitch(SceneObject obj) => cam = obj.GetComponentInChildren<Camera>();

    protected override void OnFrame()
    {
        if (!cam.Alive() || m_CarController is not { CanMove: true } car || !SoundSwitch.On) return;
        float d2 = Vector3.DistanceSquared(cam.Transform.Position, Transform.Position);
        float reach2 = maxRolloffDistance * maxRolloffDistance;
        if (m_StartedSound && d2 > reach2) StopSound();
        else if (!m_StartedSound && d2 < reach2) StartSound();
        if (!m_StartedSound) return;

        float r = car.Revs;
        float pitch = MathF.Min(lowPitchMax, (1 - r) * lowPitchMin + r * lowPitchMax);
        if (float.IsNaN(pitch)) return;
        float played = pitch * pitchMultiplier * highPitchMultiplier;
        if (engineSoundStyle == EngineAudioOptions.FourChannel)
        {
            if (m_LowAccel is not null)
            {
                m_LowAccel.pitch = played;
                m_LowAccel.volume = (1 - r * r) * soundVolumeMultipler;
            }
            if (m_HighAccel is not null)
            {
                m_HighAccel.pitch = played;
                m_HighAccel.volume = (1 - (1 - r) * (1 - r)) * soundVolumeMultipler;
            }
        }
        else if (m_HighAccel is not null)
        {
            m_HighAccel.pitch = played;
            m_HighAccel.volume = 0.1f;
        }
    }

    void StartSound()
    {
        m_HighAccel = NewLoop(highAccelClip);
        if (engineSoundStyle == EngineAudioOptions.FourChannel) m_LowAccel = NewLoop(lowAccelClip);
        m_StartedSound = true;
    }

    /// <summary>Removes every audio source on the car object.</summary>
    void StopSound()
    {
        foreach (var source in SceneObject.GetComponents<AudioSource>()) Destroy(source);
        m_LowAccel = m_HighAccel = null;
        m_StartedSound = false;
    }

    AudioSource NewLoop(AudioClip? clip)
    {
        var source = SceneObject.AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = true;
        source.volume = 0;
        source.spatialBlend = 1;
        source.minDistance = MinDistance;
        source.maxDistance = maxRolloffDistance;
        if (clip is not null) source.time = (loopStarts ??= new RandomSource(1)).Range(0, clip.Length);
        source.Play();
        return source;
    }

    /// <summary>The same seed for the same name in every run (string hashes change between processes).</summary>
    static int StableSeed(string text)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in text) h = (h ^ c) * 16777619;
            return h;
        }
    }
}
