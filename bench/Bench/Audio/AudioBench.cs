using System.Diagnostics;
using System.Numerics;
using Engine;
using Game.Content.Audio;

namespace Bench.Audio;

/// <summary>
/// Audio figures: how long the game's sounds take to make when it starts, and what the software
/// mixer costs per second of sound for a number of playing sources.
/// </summary>
static class AudioBench
{
    public static void Run(bool sequential)
    {
        var watch = Stopwatch.StartNew();
        if (sequential) foreach (var clip in SoundBank.AllClips()) _ = clip;
        else SoundBank.WarmUp().Wait();
        double makeMs = watch.Elapsed.TotalMilliseconds;
        var clips = SoundBank.AllClips();
        double seconds = clips.Sum(c => c.Length);
        Console.WriteLine($"synthesis ({(sequential ? "clip after clip" : "all clips at once")}, cold process): {makeMs:F0} ms for {clips.Count} clips, {seconds:F1} s of sound");
        foreach (var plan in new[] { Songs.Menu(), Songs.Race() }) StreamCost(plan);
        MixCost(16, clips);   // lets the JIT settle on the mixing loops first

        foreach (int sources in new[] { 1, 8, 32, 64 })
        {
            var (mixMs, skipMs) = MixCost(sources, clips);
            Console.WriteLine($"mixer, {sources,2} sources: {mixMs:F2} ms per second of audio rendered ({1000 / mixMs:F0}x real time), {skipMs:F3} ms advanced unheard");
        }
    }

    /// <summary>
    /// A music loop streamed as the game plays it: set-up (the whole-loop figures), then block after
    /// block on one thread, round the loop twice; what that costs per second of music against real
    /// time, the slowest block against the time it plays, and the memory the stream holds.
    /// </summary>
    static void StreamCost(SongPlan plan)
    {
        long before = GC.GetTotalMemory(forceFullCollection: true);
        var w = Stopwatch.StartNew();
        var stream = new MusicSynth.LoopStream(plan);
        double setupMs = w.Elapsed.TotalMilliseconds;
        int frames = MusicSynth.LoopFrames(plan), block = stream.BlockFrames;
        var pcm = new short[block * 2];
        var perLap = new List<double>();
        double slowestMs = 0;
        for (int lap = 0; lap < 2; lap++)
        {
            w.Restart();
            for (int at = 0; at < frames; at += block)
            {
                double t0 = w.Elapsed.TotalMilliseconds;
                stream.Next(pcm.AsSpan(0, Math.Min(block, frames - at) * 2));
                slowestMs = Math.Max(slowestMs, w.Elapsed.TotalMilliseconds - t0);
            }
            perLap.Add(w.Elapsed.TotalMilliseconds);
        }
        long held = GC.GetTotalMemory(forceFullCollection: true) - before;
        GC.KeepAlive(stream);
        double seconds = frames / (double)MusicSynth.Rate, msPerSecond = perLap[^1] / seconds;
        double blockMs = block * 1000.0 / MusicSynth.Rate;
        Console.WriteLine($"music '{plan.Name}' streamed: set-up {setupMs:F0} ms, {msPerSecond:F1} ms per second of music ({1000 / msPerSecond:F0}x real time), " +
            $"slowest block {slowestMs:F1} ms of its {blockMs:F0} ms, {held / 1024.0 / 1024.0:F2} MiB held (the whole loop: {frames * 4 / 1024.0 / 1024.0:F2} MiB)");
    }

    /// <summary>Median cost of one second of audio: rendered, and advanced with nobody listening.</summary>
    static (double mix, double skip) MixCost(int count, IReadOnlyList<AudioClip> clips)
    {
        using var host = new HeadlessHost();
        var mixer = AudioMixer.Of(host.Runtime);
        var ears = new SceneObject("Camera");
        ears.AddComponent<AudioListener>();
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Car " + i);
            o.Transform.Position = new Vector3(i * 7 % 50, 0, i * 13 % 80);
            var s = o.AddComponent<AudioSource>();
            s.clip = clips[i % clips.Count];
            s.loop = true;
            s.pitch = 0.6f + (i % 5) * 0.2f;   // engines at all sorts of revs
            s.spatialBlend = i % 2;
            s.minDistance = 4;
            s.Play();
        }
        var buffer = new float[AudioMixer.SampleRate * 2];
        var mix = new List<double>();
        var skip = new List<double>();
        for (int round = 0; round < 9; round++)
        {
            var w = Stopwatch.StartNew();
            mixer.Render(buffer);
            mix.Add(w.Elapsed.TotalMilliseconds);
            w.Restart();
            mixer.Skip(AudioMixer.SampleRate);
            skip.Add(w.Elapsed.TotalMilliseconds);
        }
        return (Median(mix), Median(skip));
    }

    static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
