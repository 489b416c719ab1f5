using Engine;

namespace EndToEnd.Tests;

/// <summary>Runs one action once the game time comes: a window test's script.</summary>
sealed class AtGameTime : Component
{
    float when;
    Action? act;

    public void Then(float seconds, Action action) => (when, act) = (seconds, action);

    protected override void OnFrame()
    {
        if (act is null || Runtime.Clock.GameTime < when) return;
        var a = act;
        act = null;
        a();
    }
}
