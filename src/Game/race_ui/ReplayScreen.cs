/*
 * Opens, drives and closes the replay view of a recorded pose track. Open copies the cars, hides
 * the race, adds a camera, builds the layout and only then activates the canvas; the order
 * matters, because hiding switches off whatever cameras and listeners it finds. From then on
 * OnFrame turns keys into calls on the player and the camera rig, the buttons make the same calls,
 * and Refresh reads the state back into the labels after each frame. Close undoes it all from
 * three lists filled on opening: components switched off, meshes hidden and objects made.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Content;
using Game.Content.Track;
using Game.Menu;
using Game.Race;
using Game.Race.Replays;

namespace Game.RaceUi;

/// <summary>
/// The replay over a finished race: stand-ins of every car play the race's pose track under a
/// camera of their own while the race itself stays as it ended, out of sight. The bar at the
/// bottom plays and pauses, slows down, seeks and switches the view and the car followed; the
/// cards at the top show the replayed moment's place, lap, race time and speed. Keys: Space,
/// the arrows, S, C, Tab and Escape (back to the race-end screen).
/// </summary>
public sealed class ReplayScreen : Component
{
    public const string ButtonText = "POWTÓRKA";
    public const string PlayText = "ODTWÓRZ", PauseText = "PAUZA";
    public const string SlowText = "ZWOLNIJ ×0,25", NormalText = "NORMALNIE ×1";
    public const string BackText = "WRÓĆ";
    /// <summary>
    /// The 5 s here is plain text, while the real step is ReplayPlayer.SeekStep, so the two have to
    /// change together. The keys named are the ones OnFrame reads.
    /// </summary>
    public const string Hint = "Spacja: odtwarzanie i pauza · ← →: przewijanie o 5 s · S: zwolnienie · C: kamera · Tab: następne auto · Esc: powrót";
    public const string OrbitHint = "Orbita: przeciągnij myszą albo Q i E, kółko myszy albo W i X przybliża i oddala";
    /// <summary>
    /// ReplayNotice places itself one above this value.
    /// </summary>
    public const int SortOrder = 9;

    static UiStyle S => MenuStyle.Racing;
    static readonly Color Panel = Color.FromHex("#0B0614").WithAlpha(0.72f);

    public ReplayPlayer? player;
    public ReplayCamera? cameraRig;
    public int laps = 3;
    public int carCount = 1;
    public Label? placeText, lapText, timeText, speedText, viewText, carText, clockText;
    public Label? playLabel, slowLabel;
    public Slider? seekBar;
    public SceneObject? orbitHint;

    Action? closed;
    /// <summary>
    /// Holds only what HideRace itself switched off, so Close does not turn on something that was
    /// already off before the replay.
    /// </summary>
    readonly List<MeshRenderer> hiddenRenderers = new();
    readonly List<Component> disabled = new();
    readonly List<SceneObject> made = new();

    /// <summary>Opens the replay of <paramref name="track"/>; <paramref name="onClose"/> runs when the player goes back.</summary>
    public static ReplayScreen Open(PoseTrack track, RaceManager? director, Circuit? circuit, Action? onClose = null)
    {
        var runtime = Runtime.Current;
        var canvas = Ui.Canvas("Replay", S, SortOrder);
        canvas.Get<Canvas>().Expand = true;
        // Stays inactive until Build has filled the labels and the seek bar; activating it is the
        // last step.
        canvas.Object.SetActive(false);
        var screen = canvas.Object.AddComponent<ReplayScreen>();
        screen.closed = onClose;
        screen.laps = director?.NumberOfLaps ?? 3;
        screen.carCount = track.CarCount;

        var playerObject = new SceneObject("Replay Player");
        var replay = playerObject.AddComponent<ReplayPlayer>();
        replay.track = track;
        var liveCars = director?.cars ?? new List<CarController>();
        for (int i = 0; i < track.CarCount; i++)
        {
            // Track car i is matched with director car i. A missing or destroyed car still gets an
            // empty object, which keeps the indexes aligned: with 4 cars in the track and 3 alive,
            // entry 3 moves but shows nothing.
            var standIn = i < liveCars.Count && liveCars[i].Alive()
                ? ReplayCars.CopyOf(liveCars[i], $"Replay Car {i}")
                : new SceneObject($"Replay Car {i}").Transform;
            replay.cars.Add(standIn);
            screen.made.Add(standIn.SceneObject);
        }
        screen.made.Add(playerObject);
        // Has to be set before Build, which reads the duration for the seek bar and ties the
        // buttons to this player.
        screen.player = replay;
        // After the stand-ins are copied, which take the cars' looks as they are.
        screen.HideRace(runtime);

        // Made after HideRace, otherwise its camera and listener would be switched off along with
        // the race's.
        var rig = new SceneObject("Replay Camera");
        var lens = rig.AddComponent<Camera>();
        lens.FieldOfView = CarCameraRig.FieldOfView;
        lens.FarClip = 1800;
        lens.Depth = 50;
        rig.AddComponent<AudioListener>();
        var cam = rig.AddComponent<ReplayCamera>();
        cam.player = replay;
        cam.circuit = circuit;
        cam.lens = lens;
        screen.cameraRig = cam;
        screen.made.Add(rig);

        screen.Build(canvas);
        canvas.Object.SetActive(true);
        return screen;
    }

    /// <summary>Takes the race out of sight: its canvases, cameras and cars; <see cref="Close"/> puts them back.</summary>
    void HideRace(Runtime runtime)
    {
        // The Enabled test in these loops decides what Close restores: a component that was
        // already off is not recorded and stays off afterwards.
        foreach (var c in runtime.FindObjectsOfType<Canvas>())
            if (c.Enabled) { c.Enabled = false; disabled.Add(c); }
        foreach (var c in runtime.FindObjectsOfType<Camera>())
            if (c.Enabled) { c.Enabled = false; disabled.Add(c); }
        foreach (var l in runtime.FindObjectsOfType<AudioListener>())
            if (l.Enabled) { l.Enabled = false; disabled.Add(l); }
        foreach (var ghost in runtime.FindObjectsOfType<GhostCar>())
            if (ghost.Enabled) { ghost.Enabled = false; disabled.Add(ghost); }
        var cars = runtime.FindObjectsOfType<CarController>().Select(c => c.SceneObject)
            .Concat(runtime.FindObjectsOfType<GhostCar>().Select(g => g.SceneObject));
        // An object with both components comes up twice, but on the second pass its meshes are no
        // longer visible, so none is recorded again.
        foreach (var car in cars)
            foreach (var r in car.GetComponentsInChildren<MeshRenderer>())
                if (r.Visible) { r.Visible = false; hiddenRenderers.Add(r); }
    }

    /// <summary>
    /// Reached from both Escape and the back button. The check on the destroyed object keeps a
    /// second call from running the callback twice.
    /// </summary>
    public void Close()
    {
        if (SceneObject.IsDestroyed) return;
        // Something hidden on opening may have been destroyed since, hence the Alive tests.
        foreach (var r in hiddenRenderers) if (r.Alive()) r.Visible = true;
        foreach (var c in disabled) if (c.Alive()) c.Enabled = true;
        foreach (var o in made) SceneObject.Destroy(o);
        // Keys the race's controls took while the replay had them are not the race's to act on.
        CrossPlatformInput.cameraKey = false;
        CrossPlatformInput.pauseKey = false;
        SceneObject.Destroy(SceneObject);
        // Runs last, when the race's canvases and cameras are on again, so the callback can show
        // its own screen over them.
        closed?.Invoke();
    }

    protected override void OnFrame()
    {
        if (player is null || cameraRig is null) return;
        var input = Runtime.Input;
        // Returns at once, so that another key pressed in the same frame does not reach the player
        // or camera just destroyed.
        if (input.GetKeyDown(Key.Escape)) { Close(); return; }
        if (input.GetKeyDown(Key.Space)) player.TogglePlay();
        if (input.GetKeyDown(Key.S)) player.ToggleSlow();
        if (input.GetKeyDown(Key.C)) cameraRig.NextView();
        if (input.GetKeyDown(Key.Tab)) cameraRig.NextCar(carCount);
        if (input.GetKeyDown(Key.Left)) player.SeekBy(-ReplayPlayer.SeekStep);
        if (input.GetKeyDown(Key.Right)) player.SeekBy(ReplayPlayer.SeekStep);
    }

    /// <summary>
    /// Runs after OnFrame, so the labels already reflect the keys pressed in this frame.
    /// </summary>
    protected override void OnAfterFrame() => Refresh();

    /// <summary>Writes the replayed moment and the controls' states into the labels.</summary>
    public void Refresh()
    {
        // With no moment to show, the labels keep their last text.
        if (player?.Moment is not { } moment || cameraRig is null) return;
        // The moment must hold at least one car, as the clamp needs an upper bound of 0 or more.
        // Only the speed and car labels depend on the car followed; place, lap and race time
        // belong to the moment as a whole.
        int followed = Math.Clamp(cameraRig.target, 0, moment.Cars.Length - 1);
        Set(placeText, moment.Place.ToString(CultureInfo.InvariantCulture));
        // Lap counts from 0. With 3 laps, 0 reads 1/3 and 2 reads 3/3; a value of 3, past the last
        // lap, is held at 3/3.
        Set(lapText, $"{Math.Clamp(moment.Lap + 1, 1, Math.Max(1, laps))}/{laps}");
        Set(timeText, RaceUIManager.FormatRaceTime(moment.RaceTime));
        // Rounds halves to the even number as the race HUD does: 86.5 reads 86 and 87.5 reads 88.
        Set(speedText, ((int)MathF.Round(moment.Cars[followed].SpeedKph, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture));
        Set(viewText, "KAMERA: " + cameraRig.ViewName);
        Set(carText, followed == 0 ? "AUTO: TWOJE" : $"AUTO: RYWAL {followed}");
        Set(clockText, $"{RaceUIManager.FormatRaceTime(player.Time)} / {RaceUIManager.FormatRaceTime(player.Duration)}");
        // Both labels name what a press will do, not the present state: while playing it reads
        // PAUZA.
        Set(playLabel, player.Playing ? PauseText : PlayText);
        Set(slowLabel, player.Slow ? NormalText : SlowText);
        orbitHint?.SetActive(cameraRig.view == ReplayView.Orbit);
        if (seekBar is not null)
        {
            // The floor of 0.01 keeps the bar's range from being empty when the track has no
            // length.
            seekBar.maxValue = MathF.Max(player.Duration, 0.01f);
            // The bar's change callback calls player.Seek, so a notifying set would make the
            // player seek to its own time each frame.
            seekBar.SetValueWithoutNotify(player.Time);
        }
    }

    static void Set(Label? label, string text)
    {
        if (label is not null && label.text != text) label.text = text;
    }

    // Layout.

    void Build(UiNode canvas)
    {
        var root = Ui.Panel(canvas, "Replay Layer").PassThrough();
        var title = Card(root, "Title", Anchor.TopLeft, new Vector2(24, 24), new Vector2(330, 92));
        Text(title, "Caption", ButtonText, 34, S.Accent, TextAlign.Left, Anchor.TopLeft, new Vector2(22, 10), new Vector2(290, 44));
        viewText = Text(title, "View", "", S.SmallSize, Color.White, TextAlign.Left, Anchor.TopLeft, new Vector2(22, 54), new Vector2(300, 28));

        // Cards in the top row sit 16 apart: the title ends at 24 + 330 = 354, so this one starts
        // at 370. Widening a card means moving its neighbours by hand.
        var place = Card(root, "Place", Anchor.TopLeft, new Vector2(370, 24), new Vector2(170, 92));
        Text(place, "Caption", "POZYCJA", S.SmallSize - 2, S.TextMuted, TextAlign.Left, Anchor.TopLeft, new Vector2(18, 10), new Vector2(140, 24));
        placeText = Text(place, "PlaceText", "1", 44, Color.White, TextAlign.Left, Anchor.TopLeft, new Vector2(18, 34), new Vector2(140, 52));

        var lap = Card(root, "Lap", Anchor.TopLeft, new Vector2(556, 24), new Vector2(190, 92));
        Text(lap, "Caption", "OKRĄŻENIE", S.SmallSize - 2, S.TextMuted, TextAlign.Left, Anchor.TopLeft, new Vector2(18, 10), new Vector2(160, 24));
        lapText = Text(lap, "LapText", "", 44, Color.White, TextAlign.Left, Anchor.TopLeft, new Vector2(18, 34), new Vector2(160, 52));

        var time = Card(root, "Race Time", Anchor.TopRight, new Vector2(-24, 24), new Vector2(250, 92));
        Text(time, "Caption", "CZAS WYŚCIGU", S.SmallSize - 2, S.TextMuted, TextAlign.Left, Anchor.TopLeft, new Vector2(20, 10), new Vector2(210, 24));
        timeText = Text(time, "TimeText", "", 40, Color.White, TextAlign.Left, Anchor.TopLeft, new Vector2(20, 36), new Vector2(220, 48));

        var speed = Card(root, "Speed", Anchor.TopRight, new Vector2(-290, 24), new Vector2(200, 92));
        Text(speed, "Caption", "PRĘDKOŚĆ", S.SmallSize - 2, S.TextMuted, TextAlign.Left, Anchor.TopLeft, new Vector2(18, 10), new Vector2(170, 24));
        speedText = Text(speed, "SpeedText", "0", 44, Color.White, TextAlign.Right, Anchor.TopLeft, new Vector2(10, 34), new Vector2(110, 52));
        Text(speed, "Unit", "km/h", 24, S.Accent, TextAlign.Left, Anchor.TopLeft, new Vector2(128, 50), new Vector2(70, 30));

        // Offsets run right and down from the anchor, so a card at the bottom needs a negative y
        // to stay on screen.
        var bar = Card(root, "Controls", Anchor.Bottom, new Vector2(0, -20), new Vector2(1232, 172));
        seekBar = bar.Slider(0, MathF.Max(player!.Duration, 0.01f), 0, onChanged: v => player.Seek(v), name: "SeekBar")
            .Place(Anchor.TopLeft, new Vector2(24, 14), new Vector2(900, 40)).Get<Slider>();
        clockText = Text(bar, "Clock", "", S.SmallSize, Color.White, TextAlign.Right, Anchor.TopRight, new Vector2(-24, 18), new Vector2(280, 32));

        // Left edge of the next button, moved on by each call of the local function by its width
        // plus 12: the first three start at 24, 156 and 358. The order of the calls is therefore
        // the order on screen.
        float x = 24;
        UiNode Button(string name, string text, Action click, float width, ButtonLook look = ButtonLook.Secondary)
        {
            var node = bar.MenuButton(text, click, look, name).Place(Anchor.TopLeft, new Vector2(x, 64), new Vector2(width, 60));
            x += width + 12;
            return node;
        }
        Button("SeekBack", "← 5 S", () => player.SeekBy(-ReplayPlayer.SeekStep), 120);
        // Refresh rewrites this label later. The search has to include inactive objects, because
        // the canvas is still inactive while Build runs.
        playLabel = Button("PlayPause", PauseText, player.TogglePlay, 190, ButtonLook.Primary).Object.GetComponentInChildren<Label>(includeInactive: true);
        Button("SeekForward", "5 S →", () => player.SeekBy(ReplayPlayer.SeekStep), 120);
        slowLabel = Button("Slow", SlowText, player.ToggleSlow, 210).Object.GetComponentInChildren<Label>(includeInactive: true);
        Button("Camera", "KAMERA", () => cameraRig!.NextView(), 150);
        Button("NextCar", "NASTĘPNE AUTO", () => cameraRig!.NextCar(carCount), 200);
        Button("Back", BackText, Close, 150, ButtonLook.Primary);

        carText = Text(bar, "Car", "", S.SmallSize - 2, S.TextMuted, TextAlign.Left, Anchor.BottomLeft, new Vector2(24, -10), new Vector2(200, 26));
        Text(bar, "Hint", Hint, S.SmallSize - 4, S.TextMuted, TextAlign.Left, Anchor.BottomLeft, new Vector2(230, -10), new Vector2(980, 26));
        // The control bar takes up 20 + 172 = 192 from the bottom edge, so 204 leaves a gap of 12
        // above it.
        var orbit = Card(root, "Orbit Hint", Anchor.Bottom, new Vector2(0, -204), new Vector2(760, 40));
        Text(orbit, "Text", OrbitHint, S.SmallSize - 4, Color.White, TextAlign.Center, Anchor.Center, Vector2.Zero, new Vector2(740, 30));
        orbitHint = orbit.Object;
        // Hidden at first; Refresh shows it while the orbit view is chosen.
        orbit.Active(false);
    }

    static UiNode Card(UiNode parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        parent.Child(name).Place(anchor, position, size).Fill(Panel, 16);

    static Label Text(UiNode parent, string name, string text, float size, Color colour, TextAlign align, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var label = parent.Label(text, size, colour, align, true, name).Place(anchor, position, box).Get<Label>();
        // Text stays on one line and shrinks to fit its box, so a longer caption or value does not
        // run into its neighbour.
        label.Wrap = false;
        label.ShrinkToFit = true;
        return label;
    }
}
