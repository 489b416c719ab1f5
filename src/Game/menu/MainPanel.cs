using System.Globalization;
using Engine;
using Game.Backend;
using Game.Core;
using Game.RaceUi;

namespace Game.Menu;

/// <summary>
/// The menu's home screen: the current season with its countdown, the player's energy and three
/// season places, and the entry buttons. Its layout follows three inputs: whether the backend is
/// reachable, whether a player is logged in, and whether a season is running.
/// </summary>
public class MainPanel : Panel
{
    public const string LoginPrompt = "Zaloguj się";
    public const string GoOnline = "Przejdz w tryb online";
    public const string Soon = "WKRÓTCE";
    public const string NextSeason = "NASTĘPNY SEZON";

    public Label? energyTextField;
    public Label? leaderboard1TextField, leaderboard2TextField, leaderboard3TextField;
    public Label? lastSeasonText;
    public Label? hours;
    public Label? loginText;
    /// <summary>What an account gives; shown with the login prompt while online and logged out.</summary>
    public Label? loginHint;

    public CurrentSeasonPanel? seasonPanel;
    public ProfilePanel? profilePanel;
    public LoginPanel? loginPanel;
    public OptionsPanel? optionsPanel;
    public Panel? sponsorsPanel;
    public Panel? switchCarPanel;
    public Panel? buyEnergyPanel;
    public ExitGamePanel? exitGamePanel;
    public SeasonEndInfoPanel? seasonEndInfoPanel;
    public TreningStartPanel? treningStartPanel;
    /// <summary>Says that the stored session was refused and offers the login.</summary>
    public Panel? sessionEndedPanel;

    public Button? seasonButton, raceButton, trainingButton, profileButton, loginButton, optionsButton, sponsorsButton,
        energyButton, soundButton, bestTimeSeason, bestCountSeason, bestBadgesSeason;

    /// <summary>The reachability last reported by the connectivity watch.</summary>
    public bool isConnetedToInternet;

    static Data? Backend => Data.Instance.Alive() ? Data.Instance : null;
    static SerializableSettings? Settings => GameManager.Instance.Alive() ? GameManager.Instance.serializableSettings : null;
    static bool IsLogged => Settings?.isLogged ?? false;

    SceneObject? CountdownDisplay => hours?.Transform.Parent?.SceneObject;
    SceneObject? EnergyDisplay => energyTextField?.Transform.Parent?.SceneObject;
    SceneObject? PlacesDisplay => leaderboard1TextField?.Transform.Parent?.Parent?.SceneObject;
    /// <summary>The season button's caption: its child label named "Caption", else its first label.</summary>
    Label? SeasonCaption => seasonButton?.GetComponentsInChildren<Label>(includeInactive: true) is { Count: > 0 } labels
        ? labels.FirstOrDefault(l => l.SceneObject.Name == "Caption") ?? labels[0] : null;

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        Open(null);
        MenuManager.Instance?.internetConnectionStatusChange.Subscribe(this, InternetStatusChange);
        Wire(seasonButton, SeasonClick);
        Wire(raceButton, RaceClick);
        Wire(trainingButton, TrainingClick);
        Wire(profileButton, ProfileClick);
        Wire(loginButton, LoginClick);
        Wire(optionsButton, OptionsClick);
        Wire(sponsorsButton, SponsorsClick);
        Wire(energyButton, ShowEnergyPanel);
        Wire(soundButton, ToggleSound);
        Wire(bestTimeSeason, SeasonBestTime);
        Wire(bestCountSeason, SeasonBestCount);
        Wire(bestBadgesSeason, SeasonBestBadge);
        CheckForPlayerLogged();
    }

    void Wire(Button? button, Action click) => button?.onClick.Subscribe(this, click);

    // The buttons.

    public void SeasonClick() => Forward(seasonPanel);

    public void RaceClick()
    {
        if (IsLogged)
        {
            if (GameManager.Instance.Alive()) GameManager.Instance.inGameSettings.trainingRace = false;
            switchCarPanel?.OpenRight(this);
        }
        else loginPanel?.OpenRight(this);
        buyEnergyPanel?.CloseLeft();
    }

    public void TrainingClick() => treningStartPanel?.Open(null);

    public void ProfileClick() => Forward(profilePanel);

    public void LoginClick() => Forward(loginPanel);

    public void OptionsClick() => Forward(optionsPanel);

    public void SponsorsClick() => Forward(sponsorsPanel);

    public void ShowEnergyPanel() => buyEnergyPanel?.Open(null);

    public void SeasonBestTime() => OpenRank(0);

    public void SeasonBestCount() => OpenRank(1);

    public void SeasonBestBadge() => OpenRank(2);

    /// <summary>Rank types: 0 time, 1 race count, 2 badges.</summary>
    void OpenRank(int rankType) => seasonPanel?.OpenRank(rankType, this);

    /// <summary>A forward step from the home screen; the energy overlay closes with every one.</summary>
    void Forward(Panel? target)
    {
        target?.OpenRight(this);
        buyEnergyPanel?.CloseLeft();
    }

    // Coming back into view refreshes the panel.

    public override void Open(Panel? caller)
    {
        base.Open(caller);
        Refresh();
    }

    public override void OpenLeft(Panel? caller)
    {
        base.OpenLeft(caller);
        Refresh();
    }

    void Refresh()
    {
        if (Backend?.userData is { } user) ShowUser(user);
        CheckForPlayerLogged();
        SetSoundButton();
    }

    void ShowUser(UserData user)
    {
        SetText(energyTextField, user.energy_sum.ToString(CultureInfo.InvariantCulture));
        SetText(leaderboard1TextField, user.timeLeaderboardPlace);
        SetText(leaderboard2TextField, user.raceLeaderboardPlace);
        SetText(leaderboard3TextField, user.unknownLeaderboardPlace);
    }

    /// <summary>Lays the panel out for the reachability and login state and, online, fetches the season data.</summary>
    public void CheckForPlayerLogged()
    {
        bool logged = IsLogged;
        if (isConnetedToInternet && Backend is { } data)
        {
            data.GetCurrentSeason(SetSeasonButton);
            if (logged) data.GetSeasonEndInfo(SetSeasonEndInfo);
        }
        if (logged)
        {
            Show(loginButton, false);
            Show(loginText, false);
            Show(loginHint, false);
            Show(profileButton, true);
            Show(CountdownDisplay, true);
            Show(EnergyDisplay, true);
            Show(PlacesDisplay, true);
        }
        else
        {
            SetText(loginText, LoginPrompt);
            Show(loginText, true);
            Show(loginHint, true);
            Show(loginButton, true);
            Show(profileButton, false);
            Show(CountdownDisplay, true);
            Show(EnergyDisplay, false);
            Show(PlacesDisplay, false);
            Show(lastSeasonText, false);
        }
        SetOnlineButtonsUsable(isConnetedToInternet);
        if (!isConnetedToInternet)
        {
            Show(CountdownDisplay, true);
            SetText(hours, GoOnline);
            SetText(loginText, GoOnline);
            Show(loginText, true);
            Show(loginHint, false);
            Show(EnergyDisplay, false);
            Show(PlacesDisplay, false);
            Show(lastSeasonText, false);
        }
    }

    public void InternetStatusChange(bool status)
    {
        SetOnlineButtonsUsable(status);
        if (!status)
        {
            Show(CountdownDisplay, false);
            Show(EnergyDisplay, false);
            Show(PlacesDisplay, false);
        }
        isConnetedToInternet = status;
        CheckForPlayerLogged();
    }

    void SetOnlineButtonsUsable(bool usable)
    {
        foreach (var b in new[] { seasonButton, raceButton, profileButton, loginButton })
            if (b is not null) b.interactable = usable;
    }

    /// <summary>The season countdown, once the current season and the season list have arrived.</summary>
    public void SetSeasonButton()
    {
        var data = Backend;
        var current = data?.currentSeason;
        var list = data?.seasonList ?? [];
        var now = Runtime.Clock.Now;
        if (current is not null && current.end - now >= TimeSpan.Zero)
        {
            SetText(hours, Countdown("{0}D {1}H {2}M", current.end - now));
            SetText(SeasonCaption, Upper(current.name));
            Show(lastSeasonText, false);
            return;
        }
        // No season running: no ranked race, and the next season's start (or "soon") instead.
        bool logged = IsLogged;
        if (logged && raceButton is not null) raceButton.interactable = false;
        Show(EnergyDisplay, false);
        var last = list.Count > 0 ? list[^1] : null;
        if (current is not null)
        {
            Show(lastSeasonText, logged && last is not null);
            SetText(lastSeasonText, Upper(last?.name));
            if (last is null || last.id == current.id) { ShowSoon(); return; }
        }
        else
        {
            Show(lastSeasonText, false);
            if (last is null) { ShowSoon(); return; }
        }
        // A start already past would read as negative numbers; it counts as now.
        var untilStart = last.start - now;
        SetText(hours, Countdown("za {0}D {1}H {2}M", untilStart < TimeSpan.Zero ? TimeSpan.Zero : untilStart));
        SetText(SeasonCaption, Upper(last.name));
    }

    void ShowSoon()
    {
        SetText(hours, Soon);
        SetText(SeasonCaption, NextSeason);
    }

    static string Countdown(string format, TimeSpan span) =>
        string.Format(CultureInfo.InvariantCulture, format, span.Days, span.Hours, span.Minutes);

    static string Upper(string? name) => (name ?? "").ToUpper(CultureInfo.GetCultureInfo("pl-PL"));

    public void SetSeasonEndInfo(SeasonEndInfo? info)
    {
        if (info is not null) seasonEndInfoPanel?.Open(info);
        if (IsLogged) Backend?.GetUserData(FillUserData);
    }

    /// <summary>The player's energy and places; a refused profile means the stored session has ended.</summary>
    public void FillUserData(UserData? data)
    {
        // A refused session logs the player out whatever the season data say.
        if (data is null)
        {
            if (!IsLogged) return;
            Settings!.isLogged = false;
            GameManager.Instance!.SaveSettings();
            CheckForPlayerLogged();
            sessionEndedPanel?.Open(null);
            return;
        }
        var backend = Backend;
        if (backend?.currentSeason is null || backend.seasonList.Count == 0)
        {
            Show(PlacesDisplay, false);
            Show(EnergyDisplay, false);
            return;
        }
        ShowUser(data);
    }

    /// <summary>One button for both: any of sound and music on turns both off; both off turns both on.</summary>
    public void ToggleSound()
    {
        bool on = SetSoundButton();
        if (Settings is { } s)
        {
            s.soundON = !on;
            s.musicON = !on;
            GameManager.Instance!.SaveSettings();
        }
        SoundControler.Instance?.Pause();
        SetSoundButton();
    }

    /// <summary>Shows the sound button's first child when sound and music are both off, its second otherwise; returns whether either is on.</summary>
    public bool SetSoundButton()
    {
        var s = Settings;
        bool on = s is null || s.soundON || s.musicON;
        if (soundButton is not null && soundButton.Transform.Children.Count >= 2)
        {
            soundButton.Transform.Children[0].SceneObject.SetActive(!on);
            soundButton.Transform.Children[1].SceneObject.SetActive(on);
        }
        return on;
    }

    public void StartTraining()
    {
        if (GameManager.Instance.Alive()) GameManager.Instance.inGameSettings.trainingRace = true;
        switchCarPanel?.OpenRight(this);
        buyEnergyPanel?.CloseLeft();
    }

    /// <summary>The device back key on the home screen asks before quitting.</summary>
    public override void BackKey() => exitGamePanel?.Open(null);

    static void Show(Component? c, bool on) => c?.SceneObject.SetActive(on);

    static void Show(SceneObject? o, bool on) => o?.SetActive(on);

    static void SetText(Label? label, string? text)
    {
        if (label is not null) label.text = text ?? "";
    }
}
