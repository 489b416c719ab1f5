using Engine;
using Engine.Raylib;
using Game.Content;
using Game.Content.Track;
using Game.Core;
using Game.Race;
using Game.RaceUi;

namespace EndToEnd.Tests;

/// <summary>
/// The race HUD drawn by the window host over a race on the real circuit: the countdown, the HUD
/// while driving, the pause menu and the race-end screen. Set HUD_SHOTS to a folder to keep the PNGs.
/// </summary>
[Collection(WindowCollection.Name)]
public class HudScreenshotTests
{
    /// <summary>Runs the script's step in the frame its game time comes, before the HUD's own step.</summary>
    sealed class Script : Component
    {
        public readonly List<(float at, Action act)> steps = new();

        protected override void OnFrame()
        {
            while (steps.Count > 0 && Runtime.Clock.GameTime >= steps[0].at)
            {
                steps[0].act();
                steps.RemoveAt(0);
            }
        }
    }

    /// <summary>A training race of the player and three parked opponents, full throttle from the start.</summary>
    static void BuildRace(Runtime rt, params (float at, Action act)[] steps)
    {
        Runtime.ResetStatics();
        CrossPlatformInput.Reset();
        // The script is made first, so in its frame it runs before the HUD looks at the input.
        new SceneObject("Script").AddComponent<Script>().steps.AddRange(steps);
        var game = new SceneObject("GameManager").AddComponent<GameManager>();
        game.inGameSettings.trainingRace = true;
        foreach (var t in new[] { 83.25f, 79.5f, 91.75f, 88f }) game.serializableSettings.AddNewRank(t);

        var circuit = CircuitBuilder.Build(rt.Scenes.ActiveScene);
        var camera = new SceneObject("Main Camera");
        camera.AddComponent<Camera>().FarClip = 1800;
        var chase = camera.AddComponent<ChaseCamera>();

        var directorObject = new SceneObject("RaceManager");
        var director = directorObject.AddComponent<RaceManager>();
        directorObject.AddComponent<CarsAIManager>();
        director.probeConnection = false;
        director.startRaceTimeDelay = 3;
        // Four cars are enough for a grid.
        var grid = new SceneObject("Grid");
        for (int i = 0; i < 4; i++)
            new SceneObject("Slot " + i, grid.Transform).Transform.SetPositionAndRotation(circuit.StartSlots[i].Position, circuit.StartSlots[i].Rotation);
        director.startPositionsParent = grid.Transform;
        director.PlayerTemplates = [.. CarTemplates.Players];
        director.OpponentTemplates = [.. CarTemplates.Opponents];
        director.carMaker = (template, slot, player) =>
        {
            var at = grid.Transform.Children[slot];
            var car = CarFactory.Create(template, at.Position, at.Rotation, player, player ? "Player" : $"Opponent {slot}");
            if (player)
            {
                chase.target = car.Transform;
                chase.targetBody = car.GetComponent<Rigidbody>();
            }
            return car;
        };

        var controls = new SceneObject("Controls");
        TouchControls.Build(controls);
        controls.AddComponent<DesktopInput>();
        RaceHud.Build(circuit);
        CrossPlatformInput.verticalAxis = 1;
    }

    /// <summary>Ends the race as if its last lap had taken this long (a real lap would take minutes of the test).</summary>
    static void FinishIn(float seconds)
    {
        RaceManager.Instance!.playerLapTime = seconds;
        RaceManager.Instance.RaceEnd();
    }

    static WindowScene.Shot Shoot(string name, float after, params (float at, Action act)[] steps)
    {
        Skip.If(WindowScene.WhyNoWindow() is not null, "needs a display: " + WindowScene.WhyNoWindow());
        string? keep = Environment.GetEnvironmentVariable("HUD_SHOTS") is { Length: > 0 } dir ? Path.Combine(dir, name + ".png") : null;
        try
        {
            return WindowScene.Capture(rt => BuildRace(rt, steps), after: after, keepAs: keep);
        }
        finally
        {
            CrossPlatformInput.Reset();
            Runtime.ResetStatics();
        }
    }

    /// <summary>Distinct colours over a sparse grid of the picture: a blank or flat frame has few.</summary>
    static int Colours(WindowScene.Shot shot)
    {
        var distinct = new HashSet<int>();
        for (int i = 0; i < shot.Rgba.Length; i += 4 * 97)
            distinct.Add(shot.Rgba[i] >> 3 << 10 | shot.Rgba[i + 1] >> 3 << 5 | shot.Rgba[i + 2] >> 3);
        return distinct.Count;
    }

    /// <summary>Near-white pixels in a box of the picture: the HUD's numbers and captions.</summary>
    static int White(WindowScene.Shot shot, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (shot.At(x, y) is var (r, g, b) && r > 215 && g > 215 && b > 200) n++;
        return n;
    }

    [SkippableFact]
    public void The_countdown_shows_a_big_digit_over_the_circuit()
    {
        var shot = Shoot("countdown", 2.9f);
        Assert.True(Colours(shot) > 40, "the frame looks blank");
        Assert.True(White(shot, 540, 180, 740, 460) > 3000, "the count digit stands in the middle");
    }

    [SkippableFact]
    public void While_driving_the_hud_shows_place_time_speed_and_fuel()
    {
        var shot = Shoot("driving", 6f);
        Assert.True(Colours(shot) > 40, "the frame looks blank");
        Assert.True(White(shot, 24, 24, 214, 136) > 150, "place number");
        Assert.True(White(shot, 918, 24, 1168, 116) > 300, "race time");
        Assert.True(White(shot, 470, 556, 810, 696) > 300, "speed");
        var fuel = shot.At(785, 36);
        Assert.True(fuel.g > 150 && fuel.r < 200, $"the fuel gauge reads full (green) at its right end: {fuel}");
    }

    [SkippableFact]
    public void The_pause_menu_dims_the_race_and_offers_its_two_buttons()
    {
        var shot = Shoot("pause", 5f, (5f, () => CrossPlatformInput.pauseKey = true));
        var card = shot.At(400, 300);
        Assert.True(Math.Abs(card.r - 0x17) <= 8 && Math.Abs(card.g - 0x0F) <= 8 && Math.Abs(card.b - 0x2A) <= 8, $"card reads {card}");
        var primary = shot.At(470, 372);
        Assert.True(primary.r > 180 && primary.g < 80, $"the continue button reads {primary}");
        Assert.True(White(shot, 400, 190, 880, 260) > 500, "the title");
        var dimmed = shot.At(1000, 650);
        Assert.True(dimmed.r + dimmed.g + dimmed.b < 250, $"the race under the scrim reads {dimmed}");
    }

    [SkippableFact]
    public void The_race_end_screen_first_sums_the_race_up()
    {
        var shot = Shoot("race-end-summary", 6f, (5f, () => FinishIn(78.342f)));
        var tile = shot.At(400, 420);
        Assert.True(Math.Abs(tile.r - 0x25) <= 8 && Math.Abs(tile.g - 0x19) <= 8 && Math.Abs(tile.b - 0x43) <= 8, $"the place tile reads {tile}");
        Assert.True(White(shot, 342, 280, 622, 400) > 1000, "the place number");
        Assert.True(White(shot, 658, 290, 938, 370) > 500, "the race time");
    }

    [SkippableFact]
    public void A_ranked_race_whose_result_did_not_go_says_so_under_the_summary()
    {
        // No backend in this scene: the report fails at once.
        var shot = Shoot("race-end-not-sent", 6f, (4.9f, () => GameManager.Instance!.inGameSettings.trainingRace = false), (5f, () => FinishIn(78.342f)));
        Assert.True(White(shot, 342, 280, 622, 400) > 1000, "the summary stays");
        Assert.True(White(shot, 184, 580, 804, 640) > 400, "the message under it");
    }

    [SkippableFact]
    public void The_race_end_screen_lists_the_best_training_times()
    {
        var shot = Shoot("race-end", 7.4f, (5f, () => FinishIn(78.342f)));
        var card = shot.At(200, 520);
        Assert.True(Math.Abs(card.r - 0x17) <= 8 && Math.Abs(card.g - 0x0F) <= 8 && Math.Abs(card.b - 0x2A) <= 8, $"card reads {card}");
        var best = shot.At(240, 216);
        Assert.True(best.r > 230 && best.g > 190 && best.b < 120, $"the record row reads {best}");
        Assert.True(White(shot, 180, 240, 1100, 420) > 2000, "the rows of the list");
        Assert.True(Colours(shot) > 20, "the frame looks blank");
    }
}
