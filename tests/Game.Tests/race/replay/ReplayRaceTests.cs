using System.Numerics;
using Engine;
using Game.Race;
using Game.Race.Replays;

namespace Game.Tests.Race;

/// <summary>Whole one-lap races on the real circuit: what a replay file keeps runs again, and a ghost changes nothing.</summary>
public class ReplayRaceTests : IDisposable
{
    const int Seed = 321;
    readonly string folder = Path.Combine(Path.GetTempPath(), "replay-race-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Runtime.ResetStatics();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_stored_race_runs_again_to_the_same_hash_and_its_ghost_drives_beside_the_player_without_touching_anything()
    {
        RaceResult raced;
        Replay stored;
        using (var host = new HeadlessHost(seed: 5))
        {
            var session = new RaceSession(host, laps: 1, raceSeed: Seed);
            raced = session.Run();
            var track = session.Director.GetComponent<PoseRecorder>()!.track!;
            Assert.True(raced.finished);
            Assert.InRange(track.Duration, raced.raceTime, raced.raceTime + 5);
            stored = new Replay(new ReplayInfo
            {
                Training = false, Seed = Seed, Laps = 1, RaceTime = raced.raceTime, Place = raced.place, Finished = true, StateHash = raced.stateHash,
            }, session.Log.Encode(), track);
        }

        var store = new ReplayStore(folder, new Logger { Capture = true, WriteToConsole = false });
        var reloaded = store.Load(store.Save(stored)!).Replay!;
        Assert.Equal(stored.InputLog, reloaded.InputLog);

        // The file's seed and log run the race again to the same end, every time.
        var again = RaceResimulation.Run(InputLog.Decode(reloaded.InputLog));
        Assert.Equal((true, raced.place, raced.raceTime, raced.stateHash), (again.finished, again.place, again.raceTime, again.stateHash));
        Assert.Equal(again, RaceResimulation.Run(InputLog.Decode(reloaded.InputLog)));

        // The same race with the stored one as its ghost: not a bit of it changes.
        using (var host = new HeadlessHost(seed: 5))
        {
            var session = new RaceSession(host, laps: 1, raceSeed: Seed);
            var ghost = GhostCar.Spawn(reloaded, session.Director);
            Assert.Empty(ghost.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true));
            Assert.Empty(ghost.SceneObject.GetComponentsInChildren<Rigidbody>(includeInactive: true));
            Assert.Empty(ghost.SceneObject.GetComponentsInChildren<WheelCollider>(includeInactive: true));
            Assert.All(ghost.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true),
                r => Assert.All(r.Materials, m => Assert.True(m.Transparent && m.color.a < 0.5f)));

            float farthest = 0;
            int seen = 0;
            var run = session.Run(maxSeconds: 30);
            Assert.False(run.finished);
            Assert.True(ghost.Visible);
            while (!session.Director.raceFinished)
            {
                host.Step(1, RaceSession.Frame);
                // On the finishing frame the race clock stops at the crossing inside the step, while the car has driven on to the step's end.
                if (session.Director.raceFinished) break;
                // The ghost is the same car in the same race: it covers the player's car all the way.
                farthest = MathF.Max(farthest, Vector3.Distance(ghost.Transform.Position, session.Player.Transform.Position));
                seen++;
            }
            Assert.InRange(farthest, 0, 1.5f);
            Assert.True(seen > 1000);
            Assert.Equal(raced.stateHash, PhysicsWorld.Of(host.Runtime).StateHash());
            Assert.Equal(raced.raceTime, session.Director.playerLapTime);
        }
    }
}
