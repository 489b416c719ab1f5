using Engine;
using Game.Race;
using Game.Race.Replays;
using Server.Races;
using Verifier;

namespace Verifier.Tests;

/// <summary>One short ranked race recorded once; every case judges a claim about it.</summary>
public sealed class RecordedRace
{
    public const int Seed = 4242, Laps = 1;
    public readonly InputLog Log;
    public readonly RaceResult Result;
    /// <summary>Where the player's car stood when the race ended.</summary>
    public readonly System.Numerics.Vector3 FinishedAt;
    /// <summary>The player's car's paint; no colour was chosen, so the car's own.</summary>
    public readonly Color Paint;
    /// <summary>Badges the player's car drove through.</summary>
    public int Badges { get; private set; }
    public long TimeMs => (long)Math.Round(Result.raceTime * 1000.0, MidpointRounding.ToEven);

    public RecordedRace()
    {
        using var host = new HeadlessHost(seed: 9);
        var session = new RaceSession(host, laps: Laps, raceSeed: Seed);
        Game.Menu.Badge.badgeCollectedEvent.Subscribe(session.Director, () => Badges++);
        Result = session.Run();
        Log = session.Log;
        FinishedAt = session.Player.Transform.Position;
        Paint = RaceReplays.PaintOf(session.Player);
    }
}

public class ResultJudgeTests(RecordedRace race) : IClassFixture<RecordedRace>
{
    PendingResult Claim(byte[]? log = null, long? seed = RecordedRace.Seed, long? timeMs = null, long? place = null) => new()
    {
        Id = 1,
        UserId = 1,
        Seed = seed,
        ClaimedTimeMs = timeMs ?? race.TimeMs,
        ClaimedPlace = place ?? race.Result.place,
        InputLog = log ?? race.Log.Encode(),
    };

    /// <summary>The race's log with one change, encoded again so that it is well formed.</summary>
    InputLog Edited(Action<InputLog> edit)
    {
        var copy = InputLog.Decode(race.Log.Encode());
        edit(copy);
        return copy;
    }

    [Fact]
    public void A_genuine_race_is_accepted_with_the_re_runs_time_and_place()
    {
        Assert.True(race.Result.finished);
        var verdict = ResultJudge.Judge(Claim(timeMs: race.TimeMs + 10), RecordedRace.Laps);
        Assert.True(verdict.accepted, verdict.reason);
        // The time that counts is the re-run's, not the claim's.
        Assert.Equal((race.TimeMs, race.Result.place), (verdict.timeMs, verdict.place));
        Assert.Equal(race.Result.stateHash, verdict.rerun!.stateHash);

        // It counts the badges the car drove through, the most of the reported ones that count.
        Assert.True(race.Badges > 0, "the race collects badges");
        Assert.Equal(race.Badges, verdict.badges);

        // It leaves the player's car's poses for other players' ghosts: from the grid to the finish line, nothing after.
        var ghost = verdict.ghost!;
        Assert.Equal((race.Log.car, ReplayFile.PackColour(race.Paint)), (ghost.Car, ghost.Paint));
        Assert.InRange(ghost.Track.Length, 1, RaceGhost.MaxTrackBytes);
        var track = ReplayFile.UnpackTrack(ghost.Track);
        Assert.Equal(1, track.CarCount);
        var last = track.Frames[^1];
        // Poses are taken every fourth step, so the last is at most three steps' drive short of the line.
        float sample = track.Interval;
        Assert.InRange(System.Numerics.Vector3.Distance(last.Cars[0].Position, race.FinishedAt), 0, 60f * sample);   // at most 60 m/s
        Assert.InRange(last.RaceTime, race.Result.raceTime - sample, race.Result.raceTime);
        Assert.InRange(track.Duration - GhostCar.StartOf(track), race.Result.raceTime - sample, race.Result.raceTime + sample);
    }

    /// <summary>Each forgery and a part of the reason it must be refused for.</summary>
    public static TheoryData<string, string> Forgeries => new()
    {
        { "a faster time", "ms, not" },
        { "another place", "finished" },
        { "one input step edited", "did not finish" },
        { "a log from another race", "another race" },
        { "a log cut before the finish", "ended before the race" },
        { "a truncated upload", "malformed" },
        { "bytes that are no log", "malformed" },
        { "no seed", "no seed" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_claim_the_re_run_does_not_bear_out_is_refused(string forgery, string reason)
    {
        int middle = race.Log.steps.Count / 2;
        var claim = forgery switch
        {
            "a faster time" => Claim(timeMs: race.TimeMs - 1000),
            "another place" => Claim(place: race.Result.place % 8 + 1),
            // A reset in mid-race puts the car back on the road at a standstill.
            "one input step edited" => Claim(Edited(l => l.steps[middle] = l.steps[middle] with { flags = InputFrame.ResetFlag }).Encode()),
            "a log from another race" => Claim(Edited(l => l.seed = RecordedRace.Seed + 1).Encode()),
            "a log cut before the finish" => Claim(Edited(l =>
            {
                l.frames.RemoveRange(l.frames.Count - 100, 100);
                l.steps.RemoveRange(l.steps.Count - 100, 100);
            }).Encode()),
            "a truncated upload" => Claim(race.Log.Encode()[..^40]),
            "bytes that are no log" => Claim(new byte[300]),
            _ => Claim(seed: null),
        };
        var verdict = ResultJudge.Judge(claim, RecordedRace.Laps);
        Assert.False(verdict.accepted, forgery);
        Assert.Contains(reason, verdict.reason);
    }
}
