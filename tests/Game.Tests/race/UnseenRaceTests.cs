using Engine;
using Game.Race;

namespace Game.Tests.Race;

/// <summary>
/// A race run with nothing drawn leaves out meshes, pictures, particles and skid marks; a ranked
/// race is played in a window and re-run that way, so both must come to the very same state.
/// </summary>
public class UnseenRaceTests
{
    static RaceResult Raced(int? raceSeed, bool drawn, out InputLog log, int laps = 1)
    {
        using var host = new HeadlessHost(seed: 5);
        var session = new RaceSession(host, laps: laps, raceSeed: raceSeed, drawn: drawn);
        var result = session.Run();
        log = session.Log;
        return result;
    }

    [Theory]
    [InlineData(null, 3)]   // a training race, whose cars draw from the game's random source, over laps with pit stops
    [InlineData(4242, 1)]   // a ranked race on the server's seed
    public void A_race_ends_in_the_same_state_with_its_drawing_side_built_or_not(int? raceSeed, int laps)
    {
        var unseen = Raced(raceSeed, drawn: false, out _, laps);
        var drawn = Raced(raceSeed, drawn: true, out _, laps);
        Assert.True(unseen.finished);
        Assert.Equal((drawn.place, drawn.raceTime, drawn.stateHash), (unseen.place, unseen.raceTime, unseen.stateHash));
        Assert.Equal(drawn.cars, unseen.cars);
    }

    [Fact]
    public void A_log_with_a_windows_frames_runs_again_the_same_drawn_or_not()
    {
        Raced(raceSeed: 99, drawn: false, out var log);
        // The same steps cut into frames of about 1/60 s with jitter, as a window records them.
        var windowed = InputLog.Decode(log.Encode());
        windowed.frames.Clear();
        using (var window = new HeadlessHost(seed: 1))
        {
            window.Clock.FrameQuantum = 1f / 1024;
            for (int i = 0; windowed.frames.Count < 40_000 && window.Clock.StepCount < log.steps.Count; i++)
            {
                window.Step(1, 1f / 60 + (i * 7919 % 11 - 5) * 0.0003f);
                windowed.frames.Add(window.Clock.FrameDuration);
            }
        }

        var unseen = RaceResimulation.Run(windowed, drawn: false);
        var drawn = RaceResimulation.Run(windowed, drawn: true);
        Assert.Equal(drawn, unseen);
        Assert.True(unseen.frames > 1000);
    }
}
