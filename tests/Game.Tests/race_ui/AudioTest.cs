using Engine;
using Game.Core;

namespace Game.Tests.RaceUi;

/// <summary>
/// A headless game with the settings manager and a recording of the mix. Its clips are plain
/// tones, so a window's level gives the volume and its pitch tells which clip is sounding.
/// </summary>
public abstract class AudioTest : IDisposable
{
    protected const int Rate = AudioMixer.SampleRate;
    protected const float Frame = 1f / 60f;
    /// <summary>The RMS of a full-scale sine: a tone at volume v measures v times this.</summary>
    protected const float SineRms = 0.70710678f;

    protected readonly HeadlessHost host;
    protected readonly AudioMixer mixer;
    protected readonly AudioCapture capture;

    protected AudioTest()
    {
        Runtime.ResetStatics();
        host = new HeadlessHost();
        new SceneObject("GameManager").AddComponent<GameManager>();
        mixer = AudioMixer.Of(host.Runtime);
        capture = mixer.StartCapture();
    }

    public void Dispose() => host.Dispose();

    protected static SerializableSettings Settings => GameManager.Instance!.serializableSettings;

    protected static AudioClip Tone(string name, float frequency, float seconds = 4) =>
        new(name, Enumerable.Range(0, (int)(seconds * Rate)).Select(i => MathF.Sin(2 * MathF.PI * frequency * i / Rate)).ToArray(), Rate);

    /// <summary>A constant level, so overlapping sounds add up visibly.</summary>
    protected static AudioClip Level(string name, float value, float seconds) =>
        new(name, Enumerable.Repeat(value, (int)(seconds * Rate)).ToArray(), Rate);

    /// <summary>The volume a tone was heard at over a span of the recording.</summary>
    protected float ToneVolume(double from, double seconds) => capture.Rms(from, seconds) / SineRms;

    protected float Pitch(double from, double seconds) => AudioMeasure.ToneFrequency(capture.Window(from, seconds), Rate);
}
