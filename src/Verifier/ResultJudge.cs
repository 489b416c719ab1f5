using Game.Content;
using Game.Race;
using Game.Race.Replays;
using Server.Races;

namespace Verifier;

/// <summary>What a re-run made of a claim: accepted with the re-run's own time and place, or refused with the reason.</summary>
public sealed record Verdict(bool accepted, long timeMs, int place, string? reason, ResimulationResult? rerun)
{
    /// <summary>What an accepted race leaves for other players' ghosts: the player's car's poses of the re-run.</summary>
    public RaceGhost? ghost { get; init; }
    /// <summary>Badges the player's car collected in the re-run: the most of the reported ones that count.</summary>
    public int badges { get; init; }

    public static Verdict Refuse(string reason, ResimulationResult? rerun = null) => new(false, 0, 0, reason, rerun);
}

/// <summary>
/// Judges one waiting result by running its race again from the service's seed and the
/// uploaded log. Nothing the client claims is trusted: the log must belong to this race, the
/// re-run must reach the finish, and its place and time (within one physics step) must be the
/// claimed ones; the time and place that count are the re-run's.
/// </summary>
public static class ResultJudge
{
    /// <summary>How far the claimed time may be from the re-run's: one physics step, in milliseconds.</summary>
    public const long ToleranceMs = 20;

    /// <param name="laps">The laps of a ranked race; tests judge shorter ones.</param>
    public static Verdict Judge(PendingResult result, int laps = RaceScene.Laps)
    {
        if (result.Seed is not { } seed) return Verdict.Refuse("the race has no seed");
        if (!InputLog.FitsLimit(result.InputLog.Length)) return Verdict.Refuse("the input log is empty or too long");
        InputLog log;
        try { log = InputLog.Decode(result.InputLog); }
        catch (InputLogException e) { return Verdict.Refuse("malformed input log: " + e.Message); }

        if (log.seed != seed) return Verdict.Refuse("the input log belongs to another race");
        if (log.laps != laps) return Verdict.Refuse($"the input log is of a {log.laps}-lap race");

        // The re-run keeps the player's car's poses: other players race against them as a ghost.
        PoseRecorder? poses = null;
        Engine.Color paint = Engine.Color.White;
        int badges = 0;
        var rerun = RaceResimulation.Run((int)seed, log.car, log.colour, laps, log, prepare: director =>
        {
            poses = director.GetComponent<PoseRecorder>() ?? PoseRecorder.AttachTo(director);
            // Only the player's car, every fourth step (0.08 s): a 5-minute race keeps about 90 KB.
            (poses.carLimit, poses.stepsPerSample) = (1, 4);
            // The car as painted on the grid: the chosen colour, or the car's own when none was chosen.
            director.countDownEvent.Subscribe(poses, count => { if (count == 0) paint = RaceReplays.PaintOf(director.PlayerController); });
            // Every badge the player's car drives through; the re-run has no service to report them to.
            Game.Menu.Badge.badgeCollectedEvent.Subscribe(poses, () => badges++);
        });
        if (!rerun.finished) return Verdict.Refuse("the re-run did not finish: " + (rerun.problem ?? "no finish"), rerun);
        // The race-end screen rounds the race time the same way.
        long timeMs = (long)Math.Round(rerun.raceTime * 1000.0, MidpointRounding.ToEven);
        if (result.ClaimedPlace is { } place && place != rerun.place)
            return Verdict.Refuse($"the re-run finished {rerun.place}., not {place}.", rerun);
        if (Math.Abs(timeMs - result.ClaimedTimeMs) > ToleranceMs)
            return Verdict.Refuse($"the re-run took {timeMs} ms, not {result.ClaimedTimeMs} ms", rerun);
        return new Verdict(true, timeMs, rerun.place, null, rerun) { ghost = GhostOf(log.car, paint, poses?.track), badges = badges };
    }

    static RaceGhost? GhostOf(int car, Engine.Color paint, PoseTrack? track) =>
        track is { Frames.Count: > 1 } ? new RaceGhost(car, ReplayFile.PackColour(paint), ReplayFile.PackTrack(track)) : null;
}
