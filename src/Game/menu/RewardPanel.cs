using Game.Backend;
using Engine;

namespace Game.Menu;

/// <summary>The three prizes of the season the season panel shows.</summary>
public sealed class RewardPanel : Panel
{
    public Label? reward1Text, reward2Text, reward3Text;
    /// <summary>Which season the prizes are for.</summary>
    public Label? seasonName;

    /// <summary>With no season known the labels keep their texts.</summary>
    public override void OpenRight(Panel? caller)
    {
        base.OpenRight(caller);
        if (Data.Instance?.currentSeason is not { } season) return;
        if (reward1Text is not null) reward1Text.text = season.prize1 ?? "";
        if (reward2Text is not null) reward2Text.text = season.prize2 ?? "";
        if (reward3Text is not null) reward3Text.text = season.prize3 ?? "";
        if (seasonName is not null) seasonName.text = SeasonTexts.Upper(season.name);
    }
}
