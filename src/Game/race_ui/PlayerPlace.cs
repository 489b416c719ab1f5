using Engine;

namespace Game.RaceUi;

/// <summary>One ranking row: nick, time (or count) and, where the row has one, the place.</summary>
public sealed class PlayerPlace : Component
{
    public Label? nickText;
    public Label? timeText;
    public Label? placeText;

    public void Set(string? nick, string? time, string? place)
    {
        if (nickText is not null) nickText.text = nick ?? "";
        if (timeText is not null) timeText.text = time ?? "";
        if (placeText is not null) placeText.text = place ?? "";
    }
}
