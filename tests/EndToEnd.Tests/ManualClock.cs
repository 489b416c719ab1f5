namespace EndToEnd.Tests;

/// <summary>The service's clock, moved by hand: a season ends, a day passes, without waiting.</summary>
sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now = DateTimeOffset.UtcNow;
    public override DateTimeOffset GetUtcNow() => Now;
}
