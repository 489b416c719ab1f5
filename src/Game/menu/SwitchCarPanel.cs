using System.Collections;
using System.Numerics;
using Engine;
using Game.Backend;
using Game.Core;

namespace Game.Menu;

/// <summary>
/// Car selection, the menu panel over the showroom: arrows, keys and swipes change the car, four
/// colour toggles paint it, the labels show its data, and the start button of the current mode
/// starts a ranked race (energy check, race start, loading picture) or a training race.
/// </summary>
public sealed class SwitchCarPanel : Panel
{
    /// <summary>The partner's special edition: its own colour and a grey second choice.</summary>
    public const int SpecialCarIndex = 6;
    /// <summary>The hidden car: unknown data, a single grey colour, no start.</summary>
    public const int HiddenCarIndex = 8;
    /// <summary>A swipe must be longer than this, in screen pixels.</summary>
    public const float SwipeLength = 300f;
    public static readonly Color LockedGrey = new(0.2f, 0.2f, 0.2f, 1f);
    /// <summary>Shown on the notice when the server says the player has no energy and the scene has no energy offer.</summary>
    public const string NoEnergyText = "Brak energii na wyścig rankingowy. Doładuj energię albo wybierz trening.";

    public Image? loadingPanelImage;
    public Button? leftButton, rightButton;
    public Toggle? colorButton1, colorButton2, colorButton3, colorButton4;
    public Button? bannerButton;
    /// <summary>Loading picture used when the backend is unreachable.</summary>
    public Sprite? androidLoadingSprite;
    public Button? raceButton, trainButton;
    public Label? velocityTextField, speedTextField, powerTextField, weightTextField, driveTextField, engineTextField, gearboxTextField;
    public Label? nameTextField, bannerText;
    /// <summary>Sign shown over the hidden car.</summary>
    public SceneObject? unknowSign;
    /// <summary>Where the current touch began, in screen pixels.</summary>
    public Vector2 startPosition;
    public CarSwitchController? carSwitchController;

    /// <summary>The energy overlay opened when the server refuses a ranked race; found in the scene by name when not set.</summary>
    public Panel? buyEnergyPanel;
    /// <summary>The notice used when the scene has no energy overlay.</summary>
    public WrongDataPanel? notification;
    /// <summary>Colour of the loading image while it has no picture.</summary>
    public Color loadingBackground = new(0.04f, 0.02f, 0.08f, 1f);

    Routine? signRoutine;
    bool swipeBegan;

    CarSwitchController Controller => carSwitchController ?? throw new InvalidOperationException("The car panel has no showroom.");

    static bool TrainingRace => GameManager.Instance.Alive() && GameManager.Instance.inGameSettings.trainingRace;

    /// <summary>The start button of the current mode.</summary>
    Button? ModeStartButton => TrainingRace ? trainButton : raceButton;

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        leftButton?.onClick.Subscribe(this, SwitchLeft);
        rightButton?.onClick.Subscribe(this, SwitchRight);
        colorButton1?.onValueChanged.Subscribe(this, ChangeTo1Color);
        colorButton2?.onValueChanged.Subscribe(this, ChangeTo2Color);
        colorButton3?.onValueChanged.Subscribe(this, ChangeTo3Color);
        colorButton4?.onValueChanged.Subscribe(this, ChangeTo4Color);
        raceButton?.onClick.Subscribe(this, StartRace);
        trainButton?.onClick.Subscribe(this, StartTraining);
        bannerButton?.onClick.Subscribe(this, OpenCurrentCarSite);
        ChangeInfo();
    }

    // Opening and closing.

    public override void OpenRight(Panel? caller)
    {
        // Opened from an overlay (a confirmation), the panel goes back to what lies beneath it,
        // never to the overlay itself.
        if (caller is { anim: false } overlay)
        {
            caller = overlay.CallerPanel;
            overlay.CloseLeft();
        }
        base.OpenRight(caller);
        HideOtherScreens();
        AfterOpening();
    }

    public override void OpenLeft(Panel? caller)
    {
        base.OpenLeft(caller);
        AfterOpening();
    }

    public override void CloseLeft()
    {
        base.CloseLeft();
        if (Controller.rotCam is { } cam) cam.stop = true;
    }

    /// <summary>Any other sliding screen still in view leaves, so no two screens' titles lie over each other.</summary>
    void HideOtherScreens()
    {
        foreach (var panel in Runtime.FindObjectsOfType<Panel>())
        {
            if (panel == this || !panel.anim || panel.IsSlidingOut) continue;
            panel.CloseRight();
            callerPanel ??= panel;
        }
    }

    /// <summary>Only the start button of the current mode shows, and the showroom camera turns.</summary>
    void AfterOpening()
    {
        bool training = TrainingRace;
        raceButton?.SceneObject.SetActive(!training);
        trainButton?.SceneObject.SetActive(training);
        // The hidden car has no start, whenever the panel shows it.
        if (Controller.current == HiddenCarIndex) ModeStartButton?.SceneObject.SetActive(false);
        if (Controller.rotCam is { } cam) cam.stop = false;
    }

    // Changing cars and colours.

    public void SwitchLeft()
    {
        Controller.SwitchLeft();
        ChangeInfo();
    }

    public void SwitchRight()
    {
        Controller.SwitchRight();
        ChangeInfo();
    }

    // Every change of a toggle selects its colour, whatever its new state: in the exclusive group
    // the toggle switched off reports first, so the one switched on is the colour that stays.
    public void ChangeTo1Color(bool value) => Controller.ChangeCurrentCarColor(0, true);
    public void ChangeTo2Color(bool value) => Controller.ChangeCurrentCarColor(1, true);
    public void ChangeTo3Color(bool value) => Controller.ChangeCurrentCarColor(2, true);
    public void ChangeTo4Color(bool value) => Controller.ChangeCurrentCarColor(3, true);

    /// <summary>Shows the current car's data and its colour choices.</summary>
    public void ChangeInfo()
    {
        var car = Controller.CurrentCar;
        SetText(velocityTextField, $"{car.carVelocity} S DO 100KM/H");
        SetText(speedTextField, $"{car.carSpeed} KM/H");
        SetText(powerTextField, $"{car.carPower} KM");
        SetText(weightTextField, $"{car.carWeight} KG");
        SetText(driveTextField, car.carDrive);
        SetText(engineTextField, $"{car.carEngine} L");
        SetText(gearboxTextField, car.carGearbox);
        SetText(nameTextField, car.carName);
        SetText(bannerText, car.carName);

        int index = Controller.current;
        if (index == HiddenCarIndex)
        {
            SetSwatch(colorButton1, LockedGrey);
            if (colorButton1 is not null) colorButton1.isOn = true;
            Show(colorButton2, false);
            Show(colorButton3, false);
            Show(colorButton4, false);
            // Only the pending sign is cancelled: a slide of this panel must run on.
            StopRoutine(signRoutine);
            signRoutine = IsActiveAndEnabled ? StartRoutine(EnableAfterTime(1f)) : null;
            SetText(bannerText, "SUPER AUTEM");
            ModeStartButton?.SceneObject.SetActive(false);
            return;
        }
        if (index == SpecialCarIndex)
        {
            SetSwatch(colorButton1, car.colors[0]);
            SetSwatch(colorButton2, LockedGrey);
            if (Controller.currentColor >= 2 && colorButton2 is not null) colorButton2.isOn = true;
            Show(colorButton2, true);
            Show(colorButton3, false);
            Show(colorButton4, false);
        }
        else
        {
            Toggle?[] toggles = [colorButton1, colorButton2, colorButton3, colorButton4];
            for (int i = 0; i < toggles.Length; i++)
            {
                Show(toggles[i], true);
                SetSwatch(toggles[i], car.colors[i]);
            }
        }
        unknowSign?.SetActive(false);
        ModeStartButton?.SceneObject.SetActive(true);
    }

    /// <summary>Shows the sign over the hidden car after <paramref name="v"/> seconds, if it is still the one shown.</summary>
    public IEnumerator EnableAfterTime(float v)
    {
        yield return Wait.Seconds(v);
        if (Controller.current == HiddenCarIndex) unknowSign?.SetActive(true);
    }

    static void SetText(Label? label, string text)
    {
        if (label is not null) label.text = text;
    }

    static void Show(Toggle? toggle, bool shown) => toggle?.SceneObject.SetActive(shown);

    /// <summary>The first child of a colour toggle carries the image that shows its colour.</summary>
    public static Image? Swatch(Toggle? toggle) =>
        toggle is { Transform.ChildCount: > 0 } ? toggle.Transform.GetChild(0).SceneObject.GetComponent<Image>() : null;

    static void SetSwatch(Toggle? toggle, Color color)
    {
        if (Swatch(toggle) is { } image) image.Color = color;
    }

    // The car's page and the two starts.

    public void OpenCurrentCarSite() => Runtime.Platform.OpenUrl(Controller.CurrentCar.carSiteUrl);

    bool CurrentCarCanStart => Controller.CurrentCar.carDrive != "?";

    /// <summary>A ranked race: the energy check, then the race start with the server.</summary>
    public void StartRace()
    {
        if (!CurrentCarCanStart || !Data.Instance.Alive()) return;
        Data.Instance.GetUserPlay(PlayChecked);
    }

    void PlayChecked(bool mayPlay)
    {
        if (mayPlay) Data.Instance?.PostGameStart(StartGameSuccess);
        else OpenEnergyOffer();
    }

    void OpenEnergyOffer()
    {
        var offer = buyEnergyPanel ?? FindPanel("BuyEnergyPanel");
        if (offer is not null)
        {
            offer.Open(null);
            return;
        }
        var notice = notification ?? Runtime.FindObjectOfType<WrongDataPanel>(includeInactive: true);
        if (notice is null) return;
        notice.SetText(NoEnergyText);
        notice.Open(null);
    }

    Panel? FindPanel(string name) =>
        Runtime.FindObjectsOfType<Panel>(includeInactive: true).FirstOrDefault(p => p.SceneObject.Name == name);

    /// <summary>The server accepted the race: fetch its loading picture.</summary>
    public void StartGameSuccess() => Data.Instance?.GetLoadingScreen(DownloadLoadingScreenCompleted);

    /// <summary>A training race: the loading picture only when the backend is reachable; nothing is sent at the start.</summary>
    public void StartTraining()
    {
        if (!CurrentCarCanStart) return;
        if (MenuManager.Instance is { ConnectionStatus: true } && Data.Instance.Alive())
        {
            Data.Instance.GetLoadingScreen(DownloadLoadingScreenCompleted);
            return;
        }
        ShowLoadingImage(androidLoadingSprite);
        Controller.LoadRaceScene();
    }

    public void DownloadLoadingScreenCompleted(Sprite? tex)
    {
        ShowLoadingImage(tex);
        Controller.LoadRaceScene();
    }

    void ShowLoadingImage(Sprite? picture)
    {
        if (loadingPanelImage is null) return;
        loadingPanelImage.Sprite = picture;
        loadingPanelImage.Color = picture is null ? loadingBackground : Color.White;
        loadingPanelImage.SceneObject.SetActive(true);
    }

    // Keys and the swipe, once per frame.

    /// <summary>Input reaches the panel only while it is the screen on top and nothing is loading.</summary>
    bool TakesInput => MenuManager.Instance is not { } menu || (!menu.IsLoading && menu.TopPanel() == this);

    protected override void OnFrame()
    {
        if (!TakesInput)
        {
            swipeBegan = false;
            return;
        }
        var input = Runtime.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            CloseLeft();
            return;
        }
        if (input.GetKeyDown(Key.Left)) SwitchLeft();
        else if (input.GetKeyDown(Key.Right)) SwitchRight();
        Swipe(input);
    }

    /// <summary>The first touch, or the mouse where there is none: a long stroke to the right shows the previous car.</summary>
    void Swipe(InputState input)
    {
        bool began, ended;
        Vector2 position;
        if (input.Touches.Count > 0)
        {
            var touch = input.Touches[0];
            (began, ended, position) = (touch.Phase == TouchPhase.Began, touch.Phase == TouchPhase.Ended, touch.Position);
        }
        else (began, ended, position) = (input.GetPointerDown(), input.GetPointerUp(), input.PointerPosition);

        if (began)
        {
            startPosition = position;
            swipeBegan = true;
        }
        if (!ended || !swipeBegan) return;
        swipeBegan = false;
        var delta = position - startPosition;
        float length = delta.Length();
        Runtime.Log.Info($"Swipe {length:0}");
        if (length <= SwipeLength) return;
        if (delta.X > 0) SwitchLeft();
        else if (delta.X < 0) SwitchRight();
    }
}
