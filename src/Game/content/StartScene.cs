/*
 * Puts together the start-up scene, and holds the video widget and the spinner picture it uses.
 * Build creates the manager objects and sound first, then the canvas elements from back to front,
 * and last the LoadingScene component, which receives the player, clip, status label and cover and
 * handles clicks on the skip button. VideoImage paints whatever frame the player holds, and
 * SpinnerArt paints and caches the ring on the cover.
 */
using System.Numerics;
using Engine;
using Game.Core;

namespace Game.Content;

/// <summary>Builds the start-up scene: the process-wide managers, the intro video, its status line and skip control.</summary>
public static class StartScene
{
    public const string Name = "Start";

    /// <summary>Where the intro clip ships beside the game's assemblies.</summary>
    public static string IntroClipPath => Path.Combine(AppContext.BaseDirectory, "assets", "intro.clip");

    public static void Build(Scene scene)
    {
        new SceneObject("GameManager").AddComponent<GameManager>();
        new SceneObject("Data").AddComponent<Game.Backend.Data>();
        Audio.AudioObjects.CreateSoundControler();
        // The intro leads to the menu: its music is made while the intro plays.
        Audio.SoundBank.MakeMenuMusic();

        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<UiRect>();

        var backdrop = Element("Backdrop", canvasObject).Stretch();
        backdrop.SceneObject.AddComponent<Image>().Color = Color.FromHex("#0B0614");

        var videoObject = Element("Video", canvasObject).Stretch();
        var player = videoObject.SceneObject.AddComponent<VideoPlayer>();
        var screen = videoObject.SceneObject.AddComponent<VideoImage>();
        screen.Player = player;

        // The shadow is the same title made first and shifted 4 right and 5 down, so the light
        // copy lies over it.
        TitleText(canvasObject, "TitleShadow", new Vector2(4, 5), Color.FromHex("#1A0820").WithAlpha(0.75f));
        TitleText(canvasObject, "Title", Vector2.Zero, Color.FromHex("#FFF3E0"));

        // Anchor and pivot are both at the bottom centre and Y grows downwards, so −40 lifts the
        // bar 40 units off the bottom edge.
        var statusBar = Element("StatusBar", canvasObject).Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(560, 58), new Vector2(0.5f, 1f));
        var bar = statusBar.SceneObject.AddComponent<Image>();
        bar.Color = Color.FromHex("#0B0614").WithAlpha(0.7f);
        // Half the bar's height of 58, which makes the ends fully round.
        bar.CornerRadius = 29;
        var status = Element("SkipVideoText", statusBar.SceneObject).Stretch();
        // No text is set here; the label is handed to LoadingScene below as skipVideoText.
        var statusLabel = status.SceneObject.AddComponent<Label>();
        statusLabel.FontSize = 30;
        statusLabel.Bold = true;
        statusLabel.Color = Color.FromHex("#FFD54F");

        // The whole screen is the skip control.
        var skip = Element("SkipButton", canvasObject).Stretch();
        // An invisible image gives the button a surface over the full screen without hiding the
        // video.
        skip.SceneObject.AddComponent<Image>().Color = Color.Clear;
        var skipButton = skip.SceneObject.AddComponent<Button>();

        var cover = Element("FakePanel", canvasObject).Stretch();
        cover.SceneObject.AddComponent<Image>().Color = Color.FromHex("#0B0614");
        var spinner = Element("LoadingImage", cover.SceneObject).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
        spinner.SceneObject.AddComponent<Image>().Sprite = new Sprite(SpinnerArt.Ring(128, Color.FromHex("#FFD54F")));
        spinner.SceneObject.AddComponent<LoadingImage>();
        // The cover is made last, on top of everything, and starts inactive so that the video can
        // be seen.
        cover.SceneObject.SetActive(false);

        var loading = new SceneObject("LoadingScene").AddComponent<LoadingScene>();
        loading.video = player;
        loading.videoFile = OpenIntro();
        loading.skipVideoText = statusLabel;
        loading.fakePanel = cover.SceneObject;
        skipButton.onClick.Subscribe(loading, loading.SkipButtonClick);
    }

    /// <summary>
    /// Gives null when the clip is absent or its data is invalid, so the scene is still built
    /// without an intro. Other exceptions, such as a refused file access, pass on to the caller of
    /// Build.
    /// </summary>
    static VideoClip? OpenIntro()
    {
        try
        {
            if (!File.Exists(IntroClipPath)) return null;
            var clip = VideoClip.Open(IntroClipPath);
            clip.DecodeAhead(0);   // the first picture is ready when the window opens
            return clip;
        }
        catch (InvalidDataException) { return null; }
    }

    static void TitleText(SceneObject canvas, string name, Vector2 offset, Color color)
    {
        var rect = Element(name, canvas).Place(new Vector2(0.5f, 0.13f), offset, new Vector2(1100, 110), new Vector2(0.5f, 0.5f));
        var label = rect.SceneObject.AddComponent<Label>();
        label.text = "WYŚCIG SEZONU";
        label.FontSize = 84;
        label.Bold = true;
        label.Color = color;
    }

    static UiRect Element(string name, SceneObject parent) => new SceneObject(name, parent.Transform).AddComponent<UiRect>();
}

/// <summary>Shows a video player's current frame, filling its rectangle and cropping the overflow.</summary>
public sealed class VideoImage : Widget
{
    /// <summary>
    /// The picture takes no pointer hits.
    /// </summary>
    public VideoImage() => RaycastTarget = false;

    public VideoPlayer? Player { get; set; }

    public override void Paint(DrawList list, Rect r, float scale)
    {
        // Paints nothing without a player, a texture or a prepared clip, so the backdrop shows
        // until then.
        var tex = Player?.Texture;
        if (tex is null || !Player!.IsPrepared) return;
        // Cover: crop the source so the picture fills the screen without bars.
        float screenAspect = r.width / MathF.Max(1, r.height), clipAspect = tex.Width / (float)tex.Height;
        // The side that would overflow is cropped equally at both ends. A 1920×1080 clip on a 2:1
        // screen keeps 960 rows, from row 60; on a 4:3 screen it keeps 1440 columns, from column
        // 240.
        var src = new Rect(0, 0, tex.Width, tex.Height);
        if (screenAspect > clipAspect) { float h = tex.Width / screenAspect; src = new Rect(0, (tex.Height - h) / 2, tex.Width, h); }
        else { float w = tex.Height * screenAspect; src = new Rect((tex.Width - w) / 2, 0, w, tex.Height); }
        list.Add(new DrawImage(tex, src, r, Color.White));
    }
}

/// <summary>Small pictures drawn in code for loading indicators. Made once per size and colour.</summary>
public static class SpinnerArt
{
    /// <summary>
    /// Guarded by locking the dictionary itself, since the warm-up thread asks for rings too.
    /// Callers with the same size and colour get the same Texture, so changing it would change it
    /// for all of them.
    /// </summary>
    static readonly Dictionary<(int, Color), Texture> made = new();

    /// <summary>A ring whose opacity fades around it, so turning it reads as motion.</summary>
    public static Texture Ring(int size, Color color)
    {
        lock (made)
        {
            // Painting happens inside the lock, so a second caller waits for the finished ring and
            // doesn't paint another.
            if (!made.TryGetValue((size, color), out var t)) made[(size, color)] = t = PaintRing(size, color);
            return t;
        }
    }

    static Texture PaintRing(int size, Color color)
    {
        var t = new Texture(size, size, null, "spinner");
        // For size 128 the centre is 63.5 and the band runs from radius 43.52 to 61.44.
        float c = (size - 1) / 2f, outer = size * 0.48f, inner = size * 0.34f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c, d = MathF.Sqrt(dx * dx + dy * dy);
                // Each clamp ramps over one pixel, which smooths the outer and inner rims; outside
                // the band the product is 0.
                float edge = MathUtil.Clamp01(outer - d) * MathUtil.Clamp01(d - inner);
                // Turns the angle into 0 to 1, starting at the right and going round through the
                // bottom. Opacity climbs with it from 0.15 through 0.36 at the bottom and 0.79 at
                // the top to almost 1, then drops back, which gives the ring its visible head.
                float angle = (MathF.Atan2(dy, dx) / (2 * MathF.PI) + 1f) % 1f;
                t.SetPixel(x, y, color.WithAlpha(edge * (0.15f + 0.85f * angle)));
            }
        return t;
    }
}
