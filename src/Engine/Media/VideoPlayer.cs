namespace Engine;

public enum VideoSource { Clip, Url }

/// <summary>
/// Plays a <see cref="VideoClip"/> into <see cref="Texture"/>, advancing with game time
/// so a headless run shows the same frames as a window. The one picture is reused for every frame.
/// </summary>
public sealed class VideoPlayer : Component
{
    float playTime;
    int shownFrame = -1;

    public VideoSource source { get; set; } = VideoSource.Clip;
    public VideoClip? clip { get; set; }
    public string url { get; set; } = "";
    public bool isLooping { get; set; }
    public bool IsPrepared { get; private set; }
    public bool isPlaying { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float time => playTime;
    /// <summary>The picture of the current frame; null until prepared.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>Raised once when playback reaches the end of a clip that does not loop.</summary>
    public readonly Notification loopPointReached = new();

    /// <summary>Opens the clip and shows its first frame.</summary>
    public void Prepare()
    {
        if (IsPrepared || clip is null) return;
        try
        {
            Texture = new Texture(clip.Width, clip.Height, null, clip.Name);
            ShowFrame(0);
            IsPrepared = true;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException)
        {
            Runtime.Log.Error($"Video '{clip.Name}' cannot be shown: {e.Message}");
            Texture = null;
        }
    }

    public void Play()
    {
        Prepare();
        if (!IsPrepared) return;
        isPlaying = true;
    }

    public void Pause() => isPlaying = false;

    public void Stop()
    {
        isPlaying = false;
        playTime = 0;
        if (IsPrepared) ShowFrame(0);
    }

    protected override void OnFrame()
    {
        if (!isPlaying || clip is null) return;
        playTime += Runtime.Clock.FrameDuration;
        if (playTime >= clip.Length)
        {
            if (isLooping) playTime %= clip.Length;
            else
            {
                playTime = clip.Length;
                isPlaying = false;
                loopPointReached.Invoke();
                return;
            }
        }
        ShowFrame((int)(playTime * clip.FramesPerSecond));
    }

    void ShowFrame(int index)
    {
        if (clip is null || Texture is null || index == shownFrame) return;
        clip.DecodeFrame(index, Texture.Pixels);
        shownFrame = index;
        Texture.MarkChanged();
        // The next picture is decoded on a worker meanwhile, so showing it costs the frame only a copy.
        if (index + 1 < clip.FrameCount) clip.DecodeAhead(index + 1);
        else if (isLooping) clip.DecodeAhead(0);
    }
}
