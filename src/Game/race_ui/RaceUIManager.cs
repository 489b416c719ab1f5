using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Core;
using Game.Menu;
using Game.Race;

namespace Game.RaceUi;

/// <summary>
/// The race HUD and pause controller: covers the scene with the loading picture until the
/// director is ready, shows the countdown, then every frame the player's speed, nitro, fuel,
/// place, the fuel-station distance, the reset button and the no-fuel panel; owns the pause menu,
/// the in-race music switch and the moment the race-end screen opens.
/// The scene builds it inactive, fills its references and then activates it: the set-up runs on
/// activation, before any director of the same scene can start its countdown.
/// </summary>
public sealed class RaceUIManager : Component
{
    public SceneObject? ResetButton;
    /// <summary>Full-screen loading picture; its parent is the layer the badge animation goes to.</summary>
    public Image? LoadingPanel;
    /// <summary>Index 0 is the start signal, 1 to 3 the digits.</summary>
    public List<SceneObject> CountDownImages = new();
    public Label? CarSpeedText;
    public Label? LapTimeText;
    public Label? placeText;
    public Label? currentLapText;
    public Image? NitroFillImage;
    public Image? NitroFullImage;
    /// <summary>HUD elements hidden during the first part of the countdown.</summary>
    public SceneObject[] UIElements = [];
    public SceneObject[] UIElementsForAndroid = [];
    public RaceEndPanel? RaceEndPanel;
    public SceneObject? wrongwayImage;
    /// <summary>The pause menu; its parent is the pause overlay.</summary>
    public SceneObject? pausePanel;
    /// <summary>Makes the badge animation under the given layer.</summary>
    public Func<Transform, SceneObject>? badgeAnimationTemplate;
    /// <summary>Distance to the fuel station; its parent is the info box.</summary>
    public Label? fuelInfoMeters;
    public Vector3 fuelPoint;
    public Vector3 fuelStationPoint;
    public float distanceToShowFuelInfo;
    public Sprite? androidLoadingSprite;
    /// <summary>Fuel gauge; its parent is the movable fuel bar.</summary>
    public Image? fuelFillImage;
    public Label? fuelText;
    public Button? continueGame, backToMenu, backToMenuWithNoFuel;
    public Image? soundButton;
    public Sprite? soundON, soundOFF;
    public CarController? playerCar;
    public RaceManager? raceManager;
    public UiRect? fuelBar;
    public Vector3 fuelBarDestination;
    public Vector3 fuelBarStartPosition;
    public Vector3 fuelBarCenterPosition;
    public Vector3 fuelBarStartScale = new(0.8f, 0.8f, 0.8f);
    public Vector3 fuelBarCenterScale = new(1.1f, 1.1f, 1.1f);
    public Vector3 fuelBarDestinationScale;
    public float animationSpeed = 200;

    public const string RefuelingText = "TRWA TANKOWANIE";
    public const string RefueledText = "TANKOWANIE ZAKOŃCZONE";

    bool setUp, countdownBegun;
    RaceManager? subscribedDirector;

    protected override void OnEnabled()
    {
        if (setUp) return;
        setUp = true;
        SetUp();
    }

    void SetUp()
    {
        raceManager = Runtime.FindObjectOfType<RaceManager>();
        StartRoutine(BindObjectsReferences());
        // Nothing would ever lift the cover in a scene without a director.
        if (!countdownBegun && raceManager is not null) LoadingPanel?.SceneObject.SetActive(true);
        else LoadingPanel?.SceneObject.SetActive(false);
        wrongwayImage?.SetActive(false);

        continueGame?.onClick.Subscribe(ContinueGame);
        backToMenu?.onClick.Subscribe(BackToMenu);
        backToMenuWithNoFuel?.onClick.Subscribe(BackToMenu);
        Badge.badgeCollectedEvent.Subscribe(BadgeCollected);
        Runtime.FindObjectOfType<MobileInput>()?.soundToggled.Subscribe(ToggleMusic);

        fuelBar = fuelFillImage?.Transform.Parent?.SceneObject.GetComponent<UiRect>();
        var screen = Runtime.Platform.ScreenSize;
        fuelBarStartPosition = new Vector3(screen.X * 0.5f, screen.Y * 0.05f, 0);
        fuelBarCenterPosition = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0);
        fuelBarDestination = fuelBarStartPosition;
        fuelBarDestinationScale = fuelBarStartScale;

        var settings = GameManager.Instance.Alive() ? GameManager.Instance : null;
        if (soundButton is not null) soundButton.Sprite = settings?.serializableSettings.musicON ?? true ? soundON : soundOFF;
        if (LoadingPanel is not null) LoadingPanel.Sprite = settings?.inGameSettings.loadingSprite ?? androidLoadingSprite;
    }

    /// <summary>Subscribes to the director's notifications, then looks for the player's car once per frame until it exists.</summary>
    IEnumerator BindObjectsReferences()
    {
        SubscribeToDirector();
        while (true)
        {
            if (!raceManager.Alive()) raceManager = Runtime.FindObjectOfType<RaceManager>();
            SubscribeToDirector();
            if (playerCar.Alive()) yield break;
            if (Runtime.FindObjectOfType<CarUserControl>() is { } user && user.GetComponent<CarController>() is { } car)
            {
                playerCar = car;
                car.fuelEvent.Subscribe(Refueling);
            }
            yield return Wait.EndOfFrame;
        }
    }

    void SubscribeToDirector()
    {
        if (!raceManager.Alive() || raceManager == subscribedDirector) return;
        subscribedDirector = raceManager;
        raceManager.countDownEvent.Subscribe(UpdateCountDown);
        raceManager.lapTimeEvent.Subscribe(UpdateLapTime);
        raceManager.lapCountEvent.Subscribe(UpdateCurrentLap);
        UpdateCurrentLap();
    }

    // Countdown.

    public void UpdateCountDown(int count)
    {
        countdownBegun = true;
        if (count == -1)
        {
            LoadingPanel?.SceneObject.SetActive(false);
            return;
        }
        SetActive(UIElements, false);
        SetActive(UIElementsForAndroid, false);
        EnableCountImage(count);
        if (count == 0) StartRoutine(DisableImagesAfter1Sec());
        if (count is 0 or 1) EnableUI();
    }

    public void EnableCountImage(int count)
    {
        HideCountImages();
        if (count < 0 || count >= CountDownImages.Count) return;
        var image = CountDownImages[count];
        image.SetActive(true);
        StartRoutine(ScaleDownImage(image));
    }

    public void EnableUI()
    {
        SetActive(UIElements, true);
        SetActive(UIElementsForAndroid, true);
    }

    /// <summary>Size the countdown digit settles at: the last 60 fps step below 1.75.</summary>
    public const float CountDigitSize = 1.725f;

    /// <summary>
    /// Grows the image from nothing, faster and faster, to <see cref="CountDigitSize"/>. The size
    /// is a function of the time since the digit showed, so a slow frame rate reaches the same size
    /// at the same moment; at 60 fps it is the sum the growth of 0.1 × elapsed time per frame gives.
    /// </summary>
    public IEnumerator ScaleDownImage(SceneObject image)
    {
        image.Transform.LocalScale = Vector3.Zero;
        float t = 0;
        while (t < 1)
        {
            t += Runtime.Clock.FrameDuration;
            float frames = t * 60f;
            image.Transform.LocalScale = new Vector3(MathF.Min(frames * (frames + 1) / 1200f, CountDigitSize));
            yield return Wait.EndOfFrame;
        }
    }

    public IEnumerator DisableImagesAfter1Sec()
    {
        yield return Wait.Seconds(1);
        HideCountImages();
        StartRoutine(CheckWrongWay());
    }

    public IEnumerator CheckWrongWay()
    {
        while (true)
        {
            if (playerCar.Alive() && playerCar.CanMove && playerCar.CurrentSpeed > 0.25f)
                wrongwayImage?.SetActive(playerCar.isDriveWrong);
            yield return Wait.Seconds(0.5f);
        }
    }

    void HideCountImages()
    {
        foreach (var image in CountDownImages) image.SetActive(false);
    }

    static void SetActive(SceneObject[] objects, bool active)
    {
        foreach (var o in objects) o.SetActive(active);
    }

    // The per-frame step.

    protected override void OnFrame()
    {
        if (!playerCar.Alive()) return;
        var car = playerCar;
        UpdateCarSpeed((int)MathF.Round(car.SpeedInKPH, MidpointRounding.ToEven));
        UpdateNitroValue(car.CurrentNitroAsPercentage);
        UpdateFuel(car.CurrentFuelPercentage);
        ShowResetButton(car.reset);
        CheckForFuelInfo();
        if (placeText is not null && raceManager.Alive()) placeText.text = raceManager.place.ToString(CultureInfo.InvariantCulture);
        MoveFuelBar();

        bool requested = CrossPlatformInput.pauseKey || Runtime.Input.GetButtonDown("Pause");
        if (!car.slowDown && requested && raceManager.Alive() && !raceManager.isPaused)
        {
            pausePanel?.Transform.Parent?.SceneObject.SetActive(true);
            pausePanel?.SetActive(true);
            raceManager.PauseGame();
            CrossPlatformInput.pauseKey = false;
        }
    }

    /// <summary>Follows a change of the window size while the fuel bar rests at one of its two places.</summary>
    protected override void OnAfterFrame()
    {
        var screen = Runtime.Platform.ScreenSize;
        if (fuelBarDestination == fuelBarStartPosition)
        {
            fuelBarStartPosition = new Vector3(screen.X * 0.5f, screen.Y * 0.05f, 0);
            fuelBarDestination = fuelBarStartPosition;
        }
        else if (fuelBarDestination == fuelBarCenterPosition)
        {
            fuelBarCenterPosition = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0);
            fuelBarDestination = fuelBarCenterPosition;
        }
    }

    public void UpdateCarSpeed(int speed)
    {
        if (CarSpeedText is not null) CarSpeedText.text = speed.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateNitroValue(float value)
    {
        if (NitroFullImage is not null) NitroFullImage.Enabled = value == 1;
        if (NitroFillImage is not null) NitroFillImage.FillAmount = value;
    }

    public void UpdateFuel(float fuel)
    {
        if (fuelFillImage is not null)
        {
            fuelFillImage.FillAmount = fuel;
            if (fuel != 1)
            {
                var colour = Color.White;
                if (fuel <= 0.18f) colour = colour.WithAlpha((MathF.Sin(Runtime.Clock.GameTime * 10) + 1) * 0.5f);
                fuelFillImage.Color = colour;
            }
        }
        if (fuel == 1 && fuelText is not null) fuelText.text = RefueledText;
        bool finished = raceManager.Alive() && raceManager.raceFinished;
        if (fuel <= 0 && !finished && playerCar.Alive() && playerCar.CurrentSpeed < 4) ShowNoFuelPanel();
    }

    /// <summary>The no-fuel panel is the parent of the parent of its button; once shown it stays until the player leaves.</summary>
    public void ShowNoFuelPanel() => backToMenuWithNoFuel?.Transform.Parent?.Parent?.SceneObject.SetActive(true);

    public void ShowResetButton(bool en)
    {
        if (ResetButton is null || !playerCar.Alive()) return;
        bool wanted = en && playerCar.CanMove && !playerCar.slowDown;
        if (ResetButton.ActiveSelf != wanted) ResetButton.SetActive(wanted);
    }

    public void CheckForFuelInfo()
    {
        var box = fuelInfoMeters?.Transform.Parent?.SceneObject;
        if (box is null || !playerCar.Alive()) return;
        var at = playerCar.Transform.Position;
        bool near = Vector3.Distance(at, fuelPoint) < distanceToShowFuelInfo;
        box.SetActive(near);
        if (near) fuelInfoMeters!.text = Vector3.Distance(at, fuelStationPoint).ToString("0 m", CultureInfo.InvariantCulture);
    }

    void MoveFuelBar()
    {
        if (fuelBar is null) return;
        float k = MathF.Min(Runtime.Clock.FrameDuration * animationSpeed, 1);
        FuelBarPosition = Vector3.Lerp(FuelBarPosition, fuelBarDestination, k);
        fuelBar.Transform.LocalScale = Vector3.Lerp(fuelBar.Transform.LocalScale, fuelBarDestinationScale, k);
    }

    /// <summary>
    /// The fuel bar's centre in screen pixels (y down). The bar is anchored at the top left of a
    /// layer that covers the canvas, so pixels divide by the canvas scale into its offset.
    /// </summary>
    public Vector3 FuelBarPosition
    {
        get
        {
            if (fuelBar is null) return Vector3.Zero;
            var p = fuelBar.AnchoredPosition * CanvasScale;
            return new Vector3(p.X, p.Y, 0);
        }
        set
        {
            if (fuelBar is not null) fuelBar.AnchoredPosition = new Vector2(value.X, value.Y) / CanvasScale;
        }
    }

    float CanvasScale => fuelBar?.GetComponentInParent<Canvas>()?.ScaleFor(Runtime.Platform.ScreenSize) ?? 1;

    // Notifications.

    public void Refueling(bool start)
    {
        if (start)
        {
            if (fuelText is not null)
            {
                fuelText.SceneObject.SetActive(true);
                fuelText.text = RefuelingText;
            }
            fuelBarDestination = fuelBarCenterPosition;
            fuelBarDestinationScale = fuelBarCenterScale;
        }
        else
        {
            fuelText?.SceneObject.SetActive(false);
            fuelBarDestination = fuelBarStartPosition;
            fuelBarDestinationScale = fuelBarStartScale;
        }
    }

    /// <summary>−1 is the race end and opens the race-end screen; any other value is the running race time.</summary>
    public void UpdateLapTime(float time)
    {
        if (time == -1)
        {
            RaceEndPanel?.Open();
            return;
        }
        if (LapTimeText is not null) LapTimeText.text = FormatRaceTime(time);
    }

    public void UpdateCurrentLap()
    {
        if (currentLapText is null || !raceManager.Alive()) return;
        int laps = raceManager.NumberOfLaps;
        int lap = Math.Clamp(raceManager.currentLap + 1, 1, Math.Max(1, laps));
        currentLapText.text = string.Format(CultureInfo.InvariantCulture, "Lap: {0}/{1}", lap, laps);
    }

    public void BadgeCollected()
    {
        var layer = LoadingPanel?.Transform.Parent;
        if (badgeAnimationTemplate is null || layer is null) return;
        var copy = badgeAnimationTemplate(layer);
        StartRoutine(DestroyAfter(copy, 3));
    }

    static IEnumerator DestroyAfter(SceneObject o, float seconds)
    {
        yield return Wait.Seconds(seconds);
        SceneObject.Destroy(o);
    }

    /// <summary>
    /// "MM:SS.fff": two-digit minutes (more when the race is longer) and seconds with three
    /// decimals. The time is rounded to whole milliseconds before it is split, so a time just
    /// under a minute reads 01:00.000, never 00:60.000.
    /// </summary>
    public static string FormatRaceTime(float time)
    {
        long ms = (long)Math.Round(time * 1000.0, MidpointRounding.AwayFromZero);
        long minutes = ms / 60000;
        float seconds = (ms - minutes * 60000) / 1000f;
        string m = minutes < 10 ? "0" + minutes.ToString(CultureInfo.InvariantCulture) : minutes.ToString(CultureInfo.InvariantCulture);
        string s = seconds.ToString("0.000", CultureInfo.InvariantCulture);
        if (seconds < 10) s = "0" + s;
        return m + ":" + s;
    }

    // Pause and leaving.

    public void ContinueGame()
    {
        Runtime.Ui.SetCursor(null, new Vector2(0.5f, 0.5f));
        pausePanel?.SetActive(false);
        StartRoutine(CountToUnpause());
    }

    /// <summary>3, 2, 1 for a second of real time each (game time stands still while paused), then the race goes on.</summary>
    public IEnumerator CountToUnpause()
    {
        for (int n = 3; n >= 1; n--)
        {
            HideCountImages();
            if (n < CountDownImages.Count)
            {
                CountDownImages[n].SetActive(true);
                CountDownImages[n].Transform.LocalScale = Vector3.One;
            }
            yield return Wait.RealSeconds(1);
        }
        HideCountImages();
        pausePanel?.Transform.Parent?.SceneObject.SetActive(false);
        if (raceManager.Alive()) raceManager.UnpauseGame();
    }

    /// <summary>Leaves the race; the result is not sent. A ranked race shows the loading picture while the menu loads.</summary>
    public void BackToMenu()
    {
        bool training = !GameManager.Instance.Alive() || GameManager.Instance.inGameSettings.trainingRace;
        if (raceManager.Alive()) raceManager.UnpauseGame();
        if (!training) LoadingPanel?.SceneObject.SetActive(true);
        if (raceManager.Alive()) raceManager.LoadMenuScene();
        else Runtime.Scenes.Load("Menu");
    }

    public void ToggleMusic()
    {
        var gm = GameManager.Instance.Alive() ? GameManager.Instance : null;
        if (soundButton is not null && gm is not null)
        {
            if (soundButton.Sprite == soundOFF)
            {
                soundButton.Sprite = soundON;
                gm.serializableSettings.musicON = true;
            }
            else if (soundButton.Sprite == soundON)
            {
                soundButton.Sprite = soundOFF;
                gm.serializableSettings.musicON = false;
            }
        }
        SoundControler.Instance?.Pause();
    }
}
