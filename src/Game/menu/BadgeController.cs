using Engine;

namespace Game.Menu;

/// <summary>Places the ranked race's badges on the track and counts the ones collected.</summary>
public sealed class BadgeController : Component
{
    public int badgesColleted;
}

/// <summary>One collectable badge on the track.</summary>
public sealed class Badge : Component
{
    /// <summary>Raised for every badge collected; lives for the whole process.</summary>
    public static readonly Notification badgeCollectedEvent = new();
}
