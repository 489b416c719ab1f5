using System.Diagnostics;
using Engine;
using Game.Content;
using Game.Core;
using Game.Race;
using Game.RaceUi;
using Game.Tests.Race;

namespace Game.Tests.RaceUi;

/// <summary>
/// A small race for the HUD: the flat test track, a real director (no probe, short countdown)
/// with the player's car on its one start slot, the keyboard controls, a sound controller with a
/// looping tune, and the HUD built as the race scene builds it. "Menu" loads an empty scene.
/// </summary>
sealed class HudRace : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly HeadlessHost Host = new(seed: 3);
    public readonly GameManager Game;
    public readonly RaceManager Director;
    public readonly RaceUIManager Hud;
    public readonly SoundControler Sound;
    public readonly List<string> Loaded = new();

    public HudRace(bool training = true, int countdown = 3, int laps = 3)
    {
        Runtime.ResetStatics();
        CrossPlatformInput.Reset();
        Host.Runtime.MakeCurrent();
        Host.Runtime.Scenes.Register("Menu", scene => Loaded.Add(scene.Name));

        Game = new SceneObject("GameManager").AddComponent<GameManager>();
        Game.inGameSettings.trainingRace = training;
        Sound = MakeSound();

        var start = TestTrack.Build(Host.Runtime.Scenes.ActiveScene);
        var slots = new SceneObject("StartPositions");
        new SceneObject("Slot 0", slots.Transform).Transform.Position = start.position;
        var directorObject = new SceneObject("RaceManager");
        Director = directorObject.AddComponent<RaceManager>();
        directorObject.AddComponent<CarsAIManager>();
        Director.startPositionsParent = slots.Transform;
        Director.startRaceTimeDelay = countdown;
        Director.NumberOfLaps = laps;
        Director.PlayerTemplates = [CarTemplates.Default];
        Director.probeConnection = false;

        var controls = new SceneObject("Controls");
        controls.AddComponent<MobileInput>();
        controls.AddComponent<DesktopInput>();
        Hud = RaceHud.Build(null);
    }

    static SoundControler MakeSound()
    {
        var o = new SceneObject("SoundControler");
        var music = o.AddComponent<AudioSource>();
        music.loop = true;
        music.clip = new AudioClip("tune", Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 0.06f) * 0.3f).ToArray(), 44100);
        var controller = o.AddComponent<SoundControler>();
        controller.audioSource = music;
        controller.secondSoundSource = o.AddComponent<AudioSource>();
        controller.Pause();
        return controller;
    }

    public CarController Car => Director.cars[0];

    public void Step(int frames = 1, float frame = Frame) => Host.Step(frames, frame);

    public void Seconds(float seconds, float frame = Frame) => Host.StepSeconds(seconds, frame);

    /// <summary>Runs the countdown until the cars may move.</summary>
    public void ToStart()
    {
        Assert.True(Host.StepUntil(() => Director.cars.Count > 0 && Car.CanMove, Director.startRaceTimeDelay + 2f, Frame));
        Step();
    }

    /// <summary>Presses a key for one frame, then lets it go.</summary>
    public void Press(Key key)
    {
        Host.Input.SetKey(key, true);
        Step();
        Host.Input.SetKey(key, false);
        Step();
    }

    /// <summary>Clicks the middle of an element with the mouse.</summary>
    public void Click(SceneObject element)
    {
        Host.Runtime.Ui.Layout();
        var at = element.GetComponent<UiRect>()!.ScreenRect.center;
        Host.Input.SetPointerPosition(at);
        Step();
        Host.Input.SetPointerButton(PointerButton.Left, true);
        Step();
        Host.Input.SetPointerButton(PointerButton.Left, false);
        Step();
    }

    /// <summary>Steps frames while request threads work; the wall clock only guards against a hang.</summary>
    public void StepUntil(Func<bool> done, double maxSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < maxSeconds, "the condition never held");
            Step();
            Thread.Yield();
        }
    }

    public SceneObject Named(string name) =>
        Host.Runtime.AllObjects().First(o => o.Name == name);

    public void Dispose()
    {
        CrossPlatformInput.Reset();
        Host.Dispose();
        Runtime.ResetStatics();
    }
}
