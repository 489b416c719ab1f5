using Engine;

namespace Game.Menu;

/// <summary>
/// Tells the player that a link button did something: for a moment after a click its label says
/// the page is opening (the browser may take a while to appear, or open behind the game).
/// </summary>
public sealed class LinkFeedback : Component
{
    public const float ShowSeconds = 2f;

    public Label? label;
    public string opening = "";
    string normal = "";
    float until = -1;

    protected override void OnFirstActive()
    {
        normal = label?.text ?? "";
        GetComponent<Button>()?.onClick.Subscribe(this, Clicked);
    }

    void Clicked()
    {
        if (label is null) return;
        label.text = opening;
        // Real time, so the message goes away even while the game is paused.
        until = Runtime.Clock.RealTime + ShowSeconds;
    }

    protected override void OnFrame()
    {
        if (until < 0 || Runtime.Clock.RealTime < until) return;
        until = -1;
        if (label is not null) label.text = normal;
    }

    protected override void OnDisabled()
    {
        if (until < 0) return;
        until = -1;
        if (label is not null) label.text = normal;
    }
}
