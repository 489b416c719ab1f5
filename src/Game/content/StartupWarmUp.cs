using Engine;
using Game.Content.Cars;
using Game.Content.Menu;
using Game.Menu;

namespace Game.Content;

/// <summary>
/// Paints the menu's pictures and makes the showroom cars' meshes on a worker thread while the
/// intro plays, so leaving the intro only has to put the menu together. Each maker caches what it
/// makes and makes the same thing whoever asks first; the menu built before this ends simply makes
/// what is still missing itself.
/// </summary>
public static class StartupWarmUp
{
    static readonly Lock gate = new();
    static Task? running;

    /// <summary>Begins the work once; returns at once.</summary>
    public static Task Begin()
    {
        lock (gate)
            return running ??= Task.Factory.StartNew(MakeMenuContent, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    static void MakeMenuContent()
    {
        var s = MenuStyle.Racing;
        MenuArt.Backdrop();
        MenuArt.HoverCursor();
        MenuIcons.Speaker(true, s.Accent);
        MenuIcons.Speaker(false, s.TextMuted);
        MenuIcons.Bolt(s.Accent);
        MenuIcons.SwitchOn(s.Accent);
        MenuIcons.SwitchOff(s.TextMuted);
        SpinnerArt.Ring(128, s.Accent);
        SeasonArt.Trophy();
        for (int place = 1; place <= 3; place++) SeasonArt.Medal(place);
        SeasonArt.Stopwatch(s.Accent);
        SeasonArt.Flag(s.Accent);
        SeasonArt.Star(s.Accent);
        _ = (ShowroomArt.Floor, ShowroomArt.Wall, ShowroomArt.Shadow, ShowroomArt.Hazard, ShowroomArt.Chevron, ShowroomArt.Shade, ShowroomArt.LoadingPicture);
        foreach (var look in CarCatalog.Players) CarModelBuilder.Prepare(look);
    }
}
