using Engine;
using Game.Backend;
using Game.Core;

namespace Game.Menu;

/// <summary>
/// The player's places in the three rankings of the current season (time, races, badges), each
/// leading to its ranking table. A first place shows as a picture instead of the number.
/// </summary>
public sealed class CurrentSeasonPanel : Panel
{
    public const string YourPlace = "TWOJA POZYCJA W RANKINGU";
    public const string LogInToSee = "ZALOGUJ SIĘ, ABY ZOBACZYĆ SWÓJ RANKING";
    /// <summary>The colour of the log-in hint under the places.</summary>
    public static readonly Color LogInColor = new(0.32f, 0.65f, 1f, 1f);
    /// <summary>Shown for a place the player's data does not hold (not fetched yet).</summary>
    public const string NoPlace = "-";

    public Label? rank0description, rank1description, rank2description;
    /// <summary>Shown instead of the number for a first place.</summary>
    public Sprite? placement1Sprite;
    public Button? rank0Button, rank1Button, rank2Button;
    /// <summary>The places; each label's first child holds the first-place picture.</summary>
    public Label? rank0place, rank1place, rank2place;
    public SeasonPanel? seasonPanel;
    /// <summary>Rank type the table shows when it opens: 0 time, 1 races, 2 badges.</summary>
    public int selectedRank;
    /// <summary>The season's name over the places.</summary>
    public Label? seasonName;

    static bool IsLogged => GameManager.Instance.Alive() && GameManager.Instance.serializableSettings.isLogged;

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        rank0Button?.onClick.Subscribe(this, Rank0);
        rank1Button?.onClick.Subscribe(this, Rank1);
        rank2Button?.onClick.Subscribe(this, Rank2);
    }

    public override void OpenRight(Panel? caller)
    {
        base.OpenRight(caller);
        FillPlaces();
    }

    public void Rank0() => ShowRanking(0);

    public void Rank1() => ShowRanking(1);

    public void Rank2() => ShowRanking(2);

    void ShowRanking(int rank)
    {
        selectedRank = rank;
        seasonPanel?.OpenRight(this);
    }

    /// <summary>
    /// The main panel's ranking shortcuts: this panel slides in and straight out again, so going
    /// back from the table shows it before the main panel.
    /// </summary>
    public void OpenRank(int rank, Panel? panel)
    {
        OpenRight(panel);
        selectedRank = rank;
        seasonPanel?.OpenRight(this);
    }

    void FillPlaces()
    {
        if (seasonName is not null)
            seasonName.text = SeasonTexts.Upper(Data.Instance?.currentSeason?.name);
        var captions = new[] { rank0description, rank1description, rank2description };
        if (IsLogged)
        {
            foreach (var caption in captions) Caption(caption, YourPlace, Color.White);
            var user = Data.Instance?.userData;
            SetRankingPlace(user?.timeLeaderboardPlace ?? NoPlace, rank0place);
            SetRankingPlace(user?.raceLeaderboardPlace ?? NoPlace, rank1place);
            SetRankingPlace(user?.unknownLeaderboardPlace ?? NoPlace, rank2place);
            return;
        }
        foreach (var caption in captions) Caption(caption, LogInToSee, LogInColor);
        foreach (var place in new[] { rank0place, rank1place, rank2place }) SetRankingPlace("", place);
    }

    static void Caption(Label? label, string text, Color color)
    {
        if (label is null) return;
        label.text = text;
        label.Color = color;
    }

    /// <summary>Place "1" shows the first-place picture (the label's first child) and no number.</summary>
    public void SetRankingPlace(string? place, Label? label)
    {
        if (label is null) return;
        var picture = label.Transform.ChildCount > 0 ? label.Transform.GetChild(0).SceneObject : null;
        bool first = place == "1";
        picture?.SetActive(first);
        if (first && picture?.GetComponent<Image>() is { } image) image.Sprite = placement1Sprite;
        label.text = first ? "" : place ?? "";
    }
}
