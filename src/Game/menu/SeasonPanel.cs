using Engine;
using Game.Backend;
using Game.Core;
using Game.RaceUi;

namespace Game.Menu;

/// <summary>
/// One ranking table: the top entries of a chosen season and rank type with the player's own
/// row, and the season's remaining time. Every opening (forward or back) fetches the season
/// data again and then the ranking of the newest selectable season.
/// </summary>
public sealed class SeasonPanel : Panel
{
    public const string EndsIn = "{0} KOŃCZY SIĘ ZA ";
    public const string NextStartsIn = "NASTĘPNY SEZON ROZPOCZNIE SIĘ ZA";
    public const string NextStarts = "NASTĘPNY SEZON ROZPOCZNIE SIĘ ";
    public const string Soon = "WKRÓTCE";
    public const string TimeLeft = " {0}D {1}H {2}M";

    public Label? seasonText;
    public Label? seasonTime;
    public Button? rewards;
    /// <summary>Option texts are season names.</summary>
    public Dropdown? seasonDropdown;
    /// <summary>Option index = rank type: 0 time, 1 races, 2 badges.</summary>
    public Dropdown? rankDropdown;
    /// <summary>The table rows, top first; at least as many as the server sends (10).</summary>
    public List<PlayerPlace> places = new();
    public PlayerPlace? playerPlace;
    /// <summary>Shown to players who are not logged in; the parent of its parent is the area shown instead of the player's row.</summary>
    public Button? playerNotloggedButton;
    public RewardPanel? rewardsPanel;
    public LoginPanel? loginPanel;

    // The seasons behind the options of the season dropdown, in option order.
    readonly List<Season> shownSeasons = new();
    // Only the reply to the latest ranking request is shown; an earlier one may arrive after it.
    int rankingRequests;

    static Data? Backend => Data.Instance.Alive() ? Data.Instance : null;
    static bool IsLogged => GameManager.Instance.Alive() && GameManager.Instance.serializableSettings.isLogged;

    SceneObject? LoginArea => playerNotloggedButton?.Transform.Parent?.Parent?.SceneObject;

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        rewards?.onClick.Subscribe(this, Rewards);
        playerNotloggedButton?.onClick.Subscribe(this, Login);
        seasonDropdown?.onValueChanged.Subscribe(this, ChangeSeason);
        rankDropdown?.onValueChanged.Subscribe(this, ChangeRank);
    }

    public override void OpenRight(Panel? caller)
    {
        base.OpenRight(caller);
        SetupList();
    }

    public override void OpenLeft(Panel? caller)
    {
        base.OpenLeft(caller);
        SetupList();
    }

    /// <summary>The table's scrolling view: the wheel and a drag scroll it, Page Up and Page Down page it.</summary>
    ScrollView? Table => places.Count > 0 ? places[0].Transform.Parent?.Parent?.SceneObject.GetComponent<ScrollView>() : null;

    protected override void OnFrame()
    {
        if (MenuManager.Instance is { } menu && (menu.IsLoading || menu.TopPanel() != this)) return;
        if (Table is not { } view) return;
        var input = Runtime.Input;
        // A page keeps one row of the last page in sight.
        float page = MathF.Max(view.Rect.Size.Y - view.scrollSensitivity, view.scrollSensitivity);
        if (input.GetKeyDown(Key.PageDown)) view.Offset += new System.Numerics.Vector2(0, page);
        else if (input.GetKeyDown(Key.PageUp)) view.Offset -= new System.Numerics.Vector2(0, page);
    }

    public void Rewards() => rewardsPanel?.OpenRight(this);

    /// <summary>After a successful login the login panel goes back here, and the table reloads with the player's row.</summary>
    public void Login() => loginPanel?.OpenRight(this);

    public void SetupList()
    {
        bool logged = IsLogged;
        playerPlace?.SceneObject.SetActive(logged);
        LoginArea?.SetActive(!logged);
        if (rankDropdown is not null && callerPanel is CurrentSeasonPanel season) rankDropdown.value = season.selectedRank;
        if (rankDropdown is { value: >= 0 and <= 2 }) Backend?.GetCurrentSeason(SetSeasonList);
    }

    /// <summary>
    /// The season dropdown lists the seasons up to the current one, in list order, and takes the
    /// last of them (the newest selectable), whose ranking is then fetched.
    /// </summary>
    public void SetSeasonList()
    {
        var data = Backend;
        if (data is not null && data.seasonList.Count > 0 && seasonDropdown is not null)
        {
            var current = data.currentSeason;
            shownSeasons.Clear();
            shownSeasons.AddRange(data.seasonList.Where(s => current is null || s.id <= current.id));
            seasonDropdown.ClearOptions();
            seasonDropdown.AddOptions(shownSeasons.Select(s => s.name ?? ""));
            int last = shownSeasons.Count - 1;
            // Set quietly, then fetched once: the explicit call below fetches whether or not the value changed.
            seasonDropdown.SetValueWithoutNotify(last);
            ChangeSeason(last);
        }
        SetSeasonTime();
    }

    /// <summary>The ranking of the chosen season for the shown rank type; the chosen season becomes the current one.</summary>
    public void ChangeSeason(int index) => FetchRanking(index, rankDropdown?.value ?? 0);

    /// <summary>The ranking of another rank type for the season of the season dropdown.</summary>
    public void ChangeRank(int index) => FetchRanking(seasonDropdown?.value ?? 0, index);

    void FetchRanking(int seasonIndex, int rankType)
    {
        var data = Backend;
        if (data?.currentSeason is null || rankType is < 0 or > 2) return;
        if (seasonIndex < 0 || seasonIndex >= shownSeasons.Count) return;
        var season = shownSeasons[seasonIndex];
        int ticket = ++rankingRequests;
        data.GetSeasonRank(season.id, rankType, list =>
        {
            if (ticket == rankingRequests) ChangeSeasonList(list);
        });
        data.currentSeason = season;
    }

    /// <summary>
    /// Writes the rows from the reply, each with the place the server gave it (equal values share
    /// a place), and the player's own row when the reply has it; rows beyond the reply are hidden.
    /// A player without a result in this ranking has no own row: an old one would show another
    /// season's or ranking's place as this one's. A new table starts scrolled to its top.
    /// </summary>
    public void ChangeSeasonList(RankList rankList)
    {
        for (int i = 0; i < places.Count; i++)
        {
            bool used = i < rankList.list.Count;
            places[i].SceneObject.SetActive(used);
            if (used) places[i].Set(rankList.list[i].name, rankList.list[i].time, rankList.list[i].rank);
        }
        if (Table is { } view) view.Offset = System.Numerics.Vector2.Zero;
        var you = rankList.playerRank;
        if (you is not null) playerPlace?.Set(you.name, you.time, you.rank);
        playerPlace?.SceneObject.SetActive(you is not null && IsLogged);
    }

    /// <summary>The countdown, computed once per fetch of the season data.</summary>
    public void SetSeasonTime()
    {
        var data = Backend;
        var current = data?.currentSeason;
        var list = data?.seasonList ?? [];
        var now = Runtime.Clock.Now;
        if (current is not null && current.end - now >= TimeSpan.Zero)
        {
            SetText(seasonText, string.Format(SeasonTexts.Polish, EndsIn, SeasonTexts.Upper(current.name)));
            SetText(seasonTime, SeasonTexts.Countdown(TimeLeft, current.end - now));
            return;
        }
        var last = list.Count > 0 ? list[^1] : null;
        if (last is null || (current is not null && last.id == current.id))
        {
            SetText(seasonText, NextStarts);
            SetText(seasonTime, Soon);
            return;
        }
        SetText(seasonText, NextStartsIn);
        SetText(seasonTime, SeasonTexts.Countdown(TimeLeft, last.start - now));
    }

    static void SetText(Label? label, string text)
    {
        if (label is not null) label.text = text;
    }
}
