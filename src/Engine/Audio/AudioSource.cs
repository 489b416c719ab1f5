using System.Numerics;

namespace Engine;

/// <summary>How a spatial source grows quieter with distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume up to the minimum distance, then minDistance / distance, held from the maximum distance on.</summary>
    Logarithmic,
    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    Linear,
}

/// <summary>
/// Plays a clip, and any number of overlapping one-shots, into the runtime's <see cref="AudioMixer"/>.
/// Volume, pitch, pan and distance apply live, to the main clip and the one-shots alike.
/// Sources play on real time: a time scale of 0 does not stop them; pause what should stop.
/// </summary>
public sealed class AudioSource : Component
{
    const int MaxOneShots = 16;

    AudioClip? clipValue;
    AudioVoice? main;
    readonly List<AudioVoice> oneShots = new();
    float volumeValue = 1f, pitchValue = 1f, spatialBlendValue, panValue;
    float minDistanceValue = 1f, maxDistanceValue = 500f;
    double startPosition;
    AudioMixer? mixer;

    // Gains the mixer applied at the end of the last block; the next block ramps from them.
    internal float LastGainL, LastGainR;
    internal bool HasLastGain;

    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (clipValue == value) return;
            // A new clip ends the old one's playback, as a tape changed mid-play would.
            main = null;
            startPosition = 0;
            clipValue = value;
        }
    }

    /// <summary>0 to 1; values outside are clamped, a value that is not a number is ignored.</summary>
    public float volume { get => volumeValue; set { if (!float.IsNaN(value)) volumeValue = Math.Clamp(value, 0f, 1f); } }

    /// <summary>Playback speed and so pitch: 1 as recorded, 2 an octave up; 0 to 4, not-a-number ignored.</summary>
    public float pitch { get => pitchValue; set { if (!float.IsNaN(value)) pitchValue = Math.Clamp(value, 0f, 4f); } }

    public bool loop { get; set; }
    public bool mute { get; set; }
    /// <summary>Starts the clip when the component first becomes active.</summary>
    public bool playOnAwake { get; set; }

    /// <summary>0: plain stereo sound; 1: placed in the world (distance roll-off and direction).</summary>
    public float spatialBlend { get => spatialBlendValue; set { if (!float.IsNaN(value)) spatialBlendValue = Math.Clamp(value, 0f, 1f); } }
    /// <summary>Left (-1) to right (1) for the unplaced part of the sound.</summary>
    public float panStereo { get => panValue; set { if (!float.IsNaN(value)) panValue = Math.Clamp(value, -1f, 1f); } }
    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    public float minDistance { get => minDistanceValue; set => minDistanceValue = MathF.Max(0.01f, value); }
    public float maxDistance { get => maxDistanceValue; set => maxDistanceValue = MathF.Max(0.01f, value); }

    /// <summary>True while the clip or a one-shot is sounding; a paused source is not playing.</summary>
    public bool isPlaying => !isPaused && (main is not null || oneShots.Count > 0);

    public bool isPaused { get; private set; }

    /// <summary>Seconds into the main clip. Set while stopped, it is where the next <see cref="Play"/> begins.</summary>
    public float time
    {
        get
        {
            if (clipValue is null) return 0;
            return (float)((main?.Position ?? startPosition) / clipValue.SampleRate);
        }
        set
        {
            if (clipValue is null || float.IsNaN(value)) return;
            double frames = Math.Clamp(value * (double)clipValue.SampleRate, 0, Math.Max(0, clipValue.Frames - 1));
            if (main is not null) main.Position = frames;
            else startPosition = frames;
        }
    }

    /// <summary>
    /// Starts the clip: from the beginning when it is already playing, from where it stood when paused,
    /// from <see cref="time"/> when stopped.
    /// </summary>
    public void Play()
    {
        if (!CanSound()) return;
        if (isPaused && main is not null)
        {
            isPaused = false;
            return;
        }
        isPaused = false;
        if (clipValue is null) return;
        main = new AudioVoice(clipValue, 1f) { Position = main is null ? startPosition : 0 };
        startPosition = 0;
    }

    /// <summary>Plays a clip once over whatever this source is playing; Stop and Pause reach it too.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip is null || !CanSound()) return;
        if (oneShots.Count >= MaxOneShots) oneShots.RemoveAt(0);
        oneShots.Add(new AudioVoice(oneShotClip, Math.Clamp(float.IsNaN(volumeScale) ? 0 : volumeScale, 0f, 4f)));
    }

    public void Pause()
    {
        if (main is not null || oneShots.Count > 0) isPaused = true;
    }

    public void UnPause() => isPaused = false;

    /// <summary>Ends the clip and every one-shot; the next Play starts from the beginning.</summary>
    public void Stop()
    {
        main = null;
        oneShots.Clear();
        isPaused = false;
        startPosition = 0;
    }

    bool CanSound()
    {
        if (IsActiveAndEnabled) return true;
        Runtime.Log.Warning($"Audio source on '{SceneObject.Name}' cannot play: it is inactive.");
        return false;
    }

    protected override void OnEnabled()
    {
        mixer = AudioMixer.Of(Runtime);
        mixer.Add(this);
    }

    protected override void OnFirstActive()
    {
        if (playOnAwake) Play();
    }

    protected override void OnDisabled()
    {
        Stop();
        HasLastGain = false;
        mixer?.Remove(this);
    }

    /// <summary>Mixes this source's voices into a block; called by the mixer.</summary>
    internal void MixInto(Span<float> block, int frames, float gainL, float gainR, int outputRate)
    {
        if (isPaused) return;
        float fromL = HasLastGain ? LastGainL : gainL, fromR = HasLastGain ? LastGainR : gainR;
        LastGainL = gainL; LastGainR = gainR; HasLastGain = true;
        bool silent = mute || (fromL == 0 && fromR == 0 && gainL == 0 && gainR == 0);
        if (main is not null)
        {
            double step = main.Clip.SampleRate / (double)outputRate * pitchValue;
            if (silent) main.Skip(frames, step, loop, heard: true);
            else main.MixInto(block, frames, step, loop, fromL, fromR, gainL, gainR);
            if (main.Ended) main = null;
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var v = oneShots[i];
            double step = v.Clip.SampleRate / (double)outputRate * pitchValue;
            if (silent) v.Skip(frames, step, loop: false, heard: true);
            else v.MixInto(block, frames, step, false, fromL, fromR, gainL, gainR);
            if (v.Ended) oneShots.RemoveAt(i);
        }
    }

    /// <summary>Advances every voice without producing sound (nothing is listening).</summary>
    internal void Skip(int frames, float gainL, float gainR, int outputRate)
    {
        if (isPaused) return;
        LastGainL = gainL; LastGainR = gainR; HasLastGain = true;
        if (main is not null)
        {
            main.Skip(frames, main.Clip.SampleRate / (double)outputRate * pitchValue, loop);
            if (main.Ended) main = null;
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            oneShots[i].Skip(frames, oneShots[i].Clip.SampleRate / (double)outputRate * pitchValue, false);
            if (oneShots[i].Ended) oneShots.RemoveAt(i);
        }
    }

    internal bool HasVoices => main is not null || oneShots.Count > 0;

    internal Vector3 WorldPosition => Transform.Position;
}
