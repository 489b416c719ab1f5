using Engine;
using Game.Content;
using Game.Core;
using Game.RaceUi;

namespace Game.Race;

/// <summary>What a re-run of a recorded race came to; <c>problem</c> says why it proves nothing, when it does not.</summary>
public sealed record ResimulationResult(bool finished, int place, float raceTime, ulong stateHash, int frames, int steps, string? problem);

/// <summary>
/// Runs a recorded race again on a headless host: the same scene with no backend, sound or HUD,
/// the seed's opponents, the player's car driven from the log instead of the controls, and the
/// log's frames fed to the clock one by one, until the director ends the race or the log runs out.
/// </summary>
public static class RaceResimulation
{
    /// <summary>Most frames a re-run steps through (over twenty minutes of frames at 144 per second).</summary>
    public const int MaxFrames = 250_000;

    /// <summary>Longest race, in game seconds, a re-run goes on for.</summary>
    public static float MaxGameSeconds(int laps) => 60f + 300f * laps;

    /// <summary>The race the log's own header describes.</summary>
    public static ResimulationResult Run(InputLog log, bool drawn = false) => Run(log.seed, log.car, log.colour, log.laps, log, drawn);

    /// <param name="drawn">Builds and runs what only drawing needs too, as the window did (it must change nothing of the race).</param>
    /// <param name="prepare">Called with the race's director before its first frame, to watch the re-run (its poses, say) without steering it.</param>
    public static ResimulationResult Run(int seed, int carChoice, Color colour, int laps, InputLog log, bool drawn = false, Action<RaceManager>? prepare = null)
    {
        if (carChoice < 0 || carChoice >= CarTemplates.Players.Count) return Refused("The log names no car of the game.");
        if (laps < 1) return Refused("The race has no laps.");
        if (log.frames.Count > MaxFrames) return Refused("The log has too many frames.");

        using var host = new HeadlessHost(seed: seed);
        Runtime.ResetStatics();
        CrossPlatformInput.Reset();
        host.Runtime.MakeCurrent();
        host.Runtime.NothingDrawn = !drawn;
        host.Runtime.RestoreClock(log.clock);
        var manager = new SceneObject("GameManager").AddComponent<GameManager>();
        manager.inGameSettings.car = carChoice;
        manager.inGameSettings.carColor = colour;
        manager.inGameSettings.trainingRace = false;
        manager.inGameSettings.raceSeed = seed;

        var options = new RaceSceneOptions { Online = false, Sound = false, Hud = false, Laps = laps };
        RaceManager? built = null;
        host.Runtime.Scenes.Register(GameScenes.Race, scene => built = RaceScene.Build(scene, options));
        host.Runtime.Scenes.LoadNow(GameScenes.Race);
        var director = built!;
        var source = new InputLogSource(log);
        director.inputSource = source;
        director.startGateFrame = log.startFrame;
        prepare?.Invoke(director);

        float limit = MaxGameSeconds(laps);
        int frames = 0;
        foreach (float duration in log.frames)
        {
            host.Runtime.RunFrame(duration);
            frames++;
            if (director.raceFinished || source.RanOut || host.Clock.GameTime > limit) break;
        }

        ulong hash = PhysicsWorld.Of(host.Runtime).StateHash();
        string? problem = source.RanOut ? "The log's steps ended before its frames did."
            : !director.raceFinished ? (host.Clock.GameTime > limit ? "The race went on too long." : "The log ended before the race did.")
            : null;
        return new ResimulationResult(director.raceFinished && problem is null, director.place, director.playerLapTime, hash, frames, source.Consumed, problem);
    }

    static ResimulationResult Refused(string problem) => new(false, 0, 0, 0, 0, 0, problem);
}
