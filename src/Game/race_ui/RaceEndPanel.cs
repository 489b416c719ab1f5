using System.Collections;
using System.Globalization;
using Engine;
using Game.Backend;
using Game.Core;
using Game.Menu;
using Game.Race;

namespace Game.RaceUi;

/// <summary>
/// The screen over the race when it ends: a summary (place, time, badges, a new-record marker),
/// then a ranking. A ranked race reports its result and shows the season's three race rankings
/// chosen with a dropdown, with the player's own row; a training race shows the local best times.
/// </summary>
public sealed class RaceEndPanel : Component
{
    /// <summary>Option 0 by time, 1 by races, 2 by badges.</summary>
    public Dropdown? rankDropdown;
    public Label? titleText;
    /// <summary>The player's place; its parent is the summary box.</summary>
    public Label? place;
    public Label? time;
    public Label? badges;
    public SceneObject? record;
    /// <summary>The ranking rows in display order, at least 8.</summary>
    public List<PlayerPlace> places = new();
    /// <summary>The row for the entry that is a new record; its parent is the ranking list box.</summary>
    public PlayerPlace? newRecordPlace;
    public PlayerPlace? playerPlace;
    public Button? exitButton;
    /// <summary>Says that the result is on its way, or that it did not go; hidden otherwise.</summary>
    public Label? sendingText;
    /// <summary>Opens the replay of the race just run.</summary>
    public Button? replayButton;
    public float timeToShowStatistics = 2;
    /// <summary>The last rankings reply; none until it arrives.</summary>
    public GameRanks? gameRanks;
    /// <summary>Game time at which the result was sent.</summary>
    public float downloadTime;
    /// <summary>Says that the result waits for the service's check, or that the check refused it.</summary>
    public Label? verificationText;
    /// <summary>Real seconds between questions about a result that waits for its check.</summary>
    public float verificationPollSeconds = 2f;

    /// <summary>Longest wait, in real seconds, for badge reports still on their way before the result goes.</summary>
    public const float BadgeReportWait = 5f;

    public const string TrainingTitle = "KONIEC TRENINGU";
    public const string RankedTitle = "KONIEC WYŚCIGU";
    public const string SendingResult = "Wysyłanie wyniku…";
    public const string ResultNotSent = "Nie udało się wysłać wyniku. Sprawdź połączenie z internetem.";
    public const string RankingNotReceived = "Wynik został wysłany, ale nie udało się pobrać rankingu.";
    public const string PendingText = "Wynik czeka na weryfikację";
    public const string RefusedText = "Wynik nie przeszedł weryfikacji";
    /// <summary>Most questions about one waiting result (a few minutes at the default pace).</summary>
    const int MostPolls = 150;
    const int TrainingRows = 8;

    bool setUp;
    bool resultSent;

    static bool IsTraining => !GameManager.Instance.Alive() || GameManager.Instance.inGameSettings.trainingRace;

    SceneObject? SummaryBox => place?.Transform.Parent?.SceneObject;
    SceneObject? ListBox => newRecordPlace?.Transform.Parent?.SceneObject;

    protected override void OnEnabled()
    {
        if (setUp) return;
        setUp = true;
        exitButton?.onClick.Subscribe(Exit);
        replayButton?.onClick.Subscribe(OpenReplay);
        rankDropdown?.onValueChanged.Subscribe(RankChanged);
    }

    public void Open()
    {
        var director = RaceManager.Instance;
        float raceTime = director?.playerLapTime ?? 0;
        bool training = IsTraining;

        SceneObject.SetActive(true);
        SummaryBox?.SetActive(true);
        ShowStatus(null);
        if (place is not null) place.text = (director?.place ?? 0).ToString(CultureInfo.InvariantCulture);

        badges?.SceneObject.SetActive(!training);
        rankDropdown?.SceneObject.SetActive(!training);
        if (!training) ShowBadges(Runtime.FindObjectOfType<BadgeController>());

        if (time is not null) time.text = RaceUIManager.FormatRaceTime(raceTime);

        var settings = GameManager.Instance.Alive() ? GameManager.Instance.serializableSettings : null;
        if (training) settings?.AddNewRank(raceTime);

        record?.SetActive(training ? IsNewTrainingRecord(settings) : BeatsBestTime(raceTime, Data.Instance?.userData?.best_time));

        StartRoutine(ShowStats());
        if (GameManager.Instance.Alive()) GameManager.Instance.SaveSettings();
    }

    /// <summary>
    /// A training race sets a record when its time, just added, heads the local list and an
    /// earlier time was there to beat (the very first training is no record).
    /// </summary>
    static bool IsNewTrainingRecord(SerializableSettings? settings) =>
        settings is { trainingList.Count: > 1 } && settings.trainingList[0].isNew == "True";

    /// <summary>
    /// Whether a race time (seconds) beats a best time "MM:SS.fff": fewer minutes, or the same
    /// whole minutes and fewer seconds. A best time in any other form marks nothing.
    /// </summary>
    public static bool BeatsBestTime(float raceTime, string? bestTime)
    {
        if (bestTime is not { Length: 9 } || bestTime[2] != ':' || bestTime[5] != '.') return false;
        foreach (int i in (ReadOnlySpan<int>)[0, 1, 3, 4, 6, 7, 8])
            if (!char.IsAsciiDigit(bestTime[i])) return false;
        int bestMinutes = int.Parse(bestTime.AsSpan(0, 2), NumberStyles.None, CultureInfo.InvariantCulture);
        float bestSeconds = float.Parse(bestTime.AsSpan(3, 6), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
        float minutes = raceTime / 60;
        int wholeMinutes = (int)minutes;
        float seconds = (minutes - wholeMinutes) * 60;
        return minutes < bestMinutes || (wholeMinutes == bestMinutes && bestSeconds > seconds);
    }

    public IEnumerator ShowStats()
    {
        if (IsTraining)
        {
            yield return Wait.Seconds(timeToShowStatistics);
            if (titleText is not null) titleText.text = TrainingTitle;
            var list = GameManager.Instance.Alive() ? GameManager.Instance.serializableSettings.trainingList : new List<GameRank>();
            TrainingEndSuccess(list);
            yield break;
        }
        if (titleText is not null) titleText.text = RankedTitle;
        // One result per race, however often the screen opens.
        if (resultSent) yield break;
        resultSent = true;
        ShowStatus(SendingResult);
        // The service takes no badge once the result is in: reports still on their way go first.
        var badgeCount = Runtime.FindObjectOfType<BadgeController>();
        if (badgeCount is { PendingReports: > 0 })
        {
            float until = Runtime.Clock.RealTime + BadgeReportWait;
            while (badgeCount.Alive() && badgeCount.PendingReports > 0 && Runtime.Clock.RealTime < until) yield return null;
            ShowBadges(badgeCount);
        }
        var director = RaceManager.Instance;
        // The race ends inside a physics step; its log is whole once the recorder has that frame.
        for (int frames = 0; director.Alive() && director!.recorder is { complete: false } && frames < 10; frames++) yield return null;
        float raceTime = director?.playerLapTime ?? 0;
        int milliseconds = (int)MathF.Round(raceTime * 1000f, MidpointRounding.ToEven);
        downloadTime = Runtime.Clock.GameTime;
        // The service counts the result once it has run the race again from this log.
        var log = director?.recorder is { complete: true } recorder ? recorder.log : null;
        if (Data.Instance.Alive())
        {
            Data.Instance.PostRaceEnd(milliseconds, director?.place ?? 0, log, RaceEndSuccess, RaceEndFailed);
            StartRoutine(FollowVerification());
        }
        else RaceEndFailed(RaceEndFailure.NotSent);
    }

    /// <summary>The summary stays and the exit still works; the player is told what went wrong.</summary>
    public void RaceEndFailed(RaceEndFailure failure) =>
        ShowStatus(failure == RaceEndFailure.NotSent ? ResultNotSent : RankingNotReceived);

    void ShowStatus(string? text)
    {
        if (sendingText is null) return;
        sendingText.SceneObject.SetActive(text is not null);
        if (text is not null) sendingText.text = text;
    }

    /// <summary>
    /// While the service has not checked the result the screen says so; once it is verified the
    /// rankings are fetched again (now with it), once refused the screen says that instead.
    /// </summary>
    IEnumerator FollowVerification()
    {
        var data = Data.Instance;
        if (data is null) yield break;
        float until = Runtime.Clock.RealTime + 60f;
        while (data.Alive() && data.raceVerification is null && Runtime.Clock.RealTime < until) yield return null;
        for (int polls = 0; data.Alive() && data.raceVerification == "pending" && polls < MostPolls; polls++)
        {
            ShowVerification(PendingText);
            float next = Runtime.Clock.RealTime + verificationPollSeconds;
            while (Runtime.Clock.RealTime < next) yield return null;
            bool answered = false;
            data.GetRaceStatus(_ => answered = true);
            float wait = Runtime.Clock.RealTime + 30f;
            while (!answered && Runtime.Clock.RealTime < wait) yield return null;
        }
        if (!data.Alive()) yield break;
        if (data.raceVerification == "verified")
        {
            ShowVerification(null);
            data.GetGameRanks(RaceEndSuccess, RaceEndFailed);
        }
        else if (data.raceVerification == "refused") ShowVerification(RefusedText);
    }

    void ShowVerification(string? text)
    {
        if (verificationText is null) return;
        verificationText.SceneObject.SetActive(text is not null);
        if (text is not null) verificationText.text = text;
    }

    void ShowBadges(BadgeController? controller)
    {
        if (badges is not null) badges.text = (controller?.badgesColleted ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void RaceEndSuccess(GameRanks gameRanks) => StartRoutine(WaitForShowStats(gameRanks));

    /// <summary>Shows the time ranking no sooner than the statistics delay after sending, and waits at most a second for it.</summary>
    public IEnumerator WaitForShowStats(GameRanks reply)
    {
        float elapsed = Runtime.Clock.GameTime - downloadTime;
        float wait = Math.Clamp(timeToShowStatistics - elapsed, 0, 1);
        if (wait > 0) yield return Wait.Seconds(wait);
        gameRanks = reply;
        ShowStatus(null);
        // The time ranking comes first; the dropdown says so even if it was changed while waiting.
        rankDropdown?.SetValueWithoutNotify(0);
        SetList(reply.timeList);
    }

    public void SetList(GameRankList? gameList)
    {
        if (gameList is null) return;
        SummaryBox?.SetActive(false);
        ListBox?.SetActive(true);
        playerPlace?.SceneObject.SetActive(true);
        newRecordPlace?.SceneObject.SetActive(false);
        var rows = gameList.list;
        ShowRows(rows.Count);
        for (int i = 0; i < rows.Count && i < places.Count; i++)
            Fill(i, rows[i].isNew == "True", rows[i].name, rows[i].time, rows[i].rank);
        var you = gameList.playerRank;
        playerPlace?.Set(you?.name, you?.time, you?.rank);
    }

    public void TrainingEndSuccess(List<GameRank> list)
    {
        SummaryBox?.SetActive(false);
        ListBox?.SetActive(true);
        playerPlace?.SceneObject.SetActive(false);
        newRecordPlace?.SceneObject.SetActive(false);
        int count = Math.Min(Math.Min(list.Count, TrainingRows), places.Count);
        ShowRows(count);
        for (int i = 0; i < count; i++)
        {
            var entry = list[i];
            string shown = float.TryParse(entry.time, NumberStyles.Float, CultureInfo.CurrentCulture, out var seconds)
                ? RaceUIManager.FormatRaceTime(seconds) : entry.time ?? "";
            Fill(i, entry.isNew == "True", entry.name, shown, entry.rank);
        }
    }

    /// <summary>Rows with an entry are shown, the others hidden, so no row keeps what an earlier list left in it.</summary>
    void ShowRows(int count)
    {
        for (int i = 0; i < places.Count; i++) places[i].SceneObject.SetActive(i < count);
    }

    /// <summary>Writes row i, or puts the new-record row in its place and hides the normal one.</summary>
    void Fill(int i, bool isNew, string? name, string? shownTime, string? rank)
    {
        var row = places[i];
        if (isNew && newRecordPlace is not null)
        {
            newRecordPlace.SceneObject.SetActive(true);
            newRecordPlace.Set(name, shownTime, rank);
            var parent = row.Transform.Parent;
            newRecordPlace.Transform.SetParent(parent, keepWorldPose: false);
            newRecordPlace.Transform.SiblingIndex = row.Transform.SiblingIndex;
            row.SceneObject.SetActive(false);
            return;
        }
        row.Set(name, shownTime, rank);
    }

    public void RankChanged(int index)
    {
        if (gameRanks is null) return;
        switch (index)
        {
            case 0: SetList(gameRanks.timeList); break;
            case 1: SetList(gameRanks.countList); break;
            case 2: SetList(gameRanks.badgeList); break;
        }
    }

    public void Exit() => Runtime.Scenes.Load("Menu");

    public void OpenReplay() => Runtime.FindObjectOfType<Race.Replays.RaceReplays>()?.OpenReplay();
}
