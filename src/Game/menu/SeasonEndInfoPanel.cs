using Engine;
using Game.Backend;

namespace Game.Menu;

/// <summary>The overlay that greets a logged-in player after a season ended: the season and the three final places.</summary>
public sealed class SeasonEndInfoPanel : Panel
{
    /// <summary>One per rank type: time, races, badges.</summary>
    public EndSeasonElement? endSeasonRank1, endSeasonRank2, endSeasonRank3;
    public Label? seasonNam;
    public Button? exit;

    /// <summary>The record the overlay shows now.</summary>
    public SeasonEndInfo? Shown { get; private set; }

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        exit?.onClick.Subscribe(this, CloseButtonCLick);
    }

    public void Open(SeasonEndInfo info)
    {
        Shown = info;
        Open((Panel?)null);
        if (seasonNam is not null) seasonNam.text = SeasonTexts.Upper(info.seasonNum);
        endSeasonRank1?.Set(info.timeRank);
        endSeasonRank2?.Set(info.raceRank);
        endSeasonRank3?.Set(info.unknownRank);
    }

    public void CloseButtonCLick() => SceneObject.SetActive(false);

    public override void EnterClick() => CloseButtonCLick();
}

/// <summary>One final place in the season-end overlay: a first place is congratulated with a picture and a tip.</summary>
public sealed class EndSeasonElement : Component
{
    public const string Congratulations = "GRATULACJE!";
    public const string GoodLuck = "POWODZENIA W NASTĘPNYM SEZONIE!";
    /// <summary>Shown for a ranking the player has no place in.</summary>
    public const string NoPlace = "-";

    /// <summary>The first-place picture.</summary>
    public SceneObject? image;
    public Label? text;
    public Label? notification;
    /// <summary>Shown only for a first place.</summary>
    public SceneObject? tip;

    public void Set(string? place)
    {
        bool first = place == "1";
        image?.SetActive(first);
        text?.SceneObject.SetActive(!first);
        if (!first && text is not null) text.text = string.IsNullOrEmpty(place) ? NoPlace : place;
        if (notification is not null) notification.text = first ? Congratulations : GoodLuck;
        tip?.SetActive(first);
    }
}
