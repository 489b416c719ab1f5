using System.Numerics;
using Engine;
using Game.Backend;
using Game.Content.Audio;
using Game.Content.Track;
using Game.Core;
using Game.Race;
using Game.RaceUi;

namespace Game.Content;

/// <summary>
/// The race scene as far as it goes today: the circuit, the player's chosen car in start slot 0,
/// a chase camera, the desktop and touch controls, the crowd, and a small driving display.
/// </summary>
public static class RaceScene
{
    public static void Build(Scene scene)
    {
        // Started directly (--drive), the scene makes the managers the start-up scene would.
        if (!GameManager.Instance.Alive()) new SceneObject("GameManager").AddComponent<GameManager>();
        if (!Data.Instance.Alive()) new SceneObject("Data").AddComponent<Data>();
        AudioObjects.CreateSoundControler();
        CrossPlatformInput.Reset();

        var circuit = CircuitBuilder.Build(scene);
        foreach (var zone in circuit.CrowdZones) AudioObjects.AddAudience(zone.Object);

        var choice = GameManager.Instance!.inGameSettings;
        var slot = circuit.StartSlots[0];
        var car = CarFactory.Create(CarTemplates.ForPlayer(choice), slot.Position, slot.Rotation, player: true, name: "Player");
        car.CanMove = true;

        var cameraObject = new SceneObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 62;
        camera.FarClip = 1800;
        cameraObject.AddComponent<AudioListener>();
        var chase = cameraObject.AddComponent<ChaseCamera>();
        chase.target = car.Transform;
        chase.targetBody = car.GetComponent<Rigidbody>();

        var controls = new SceneObject("Controls");
        TouchControls.Build(controls);
        controls.AddComponent<DesktopInput>();

        RaceHud.Build(circuit);
    }
}

/// <summary>Speed, lap, nitro and fuel in a corner of the screen while driving.</summary>
public sealed class DriveDisplay : Component
{
    CarController? car;
    WaypointProgressTracker? tracker;
    Label? speed, detail;
    float startDistance = float.NaN;

    public static DriveDisplay Build(CarController car)
    {
        var canvas = new SceneObject("Drive Display");
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Panel", canvas.Transform).AddComponent<UiRect>()
            .Place(new Vector2(1, 1), new Vector2(-28, -28), new Vector2(420, 120));
        var back = panel.SceneObject.AddComponent<Image>();
        back.Color = Color.FromHex("#0B0614").WithAlpha(0.62f);
        back.CornerRadius = 18;
        var display = canvas.AddComponent<DriveDisplay>();
        display.car = car;
        display.tracker = car.GetComponent<WaypointProgressTracker>();
        display.speed = Text(panel, "Speed", new Vector2(0, 12), 50, true);
        display.detail = Text(panel, "Detail", new Vector2(0, 74), 20, false);
        return display;
    }

    static Label Text(UiRect parent, string name, Vector2 top, float size, bool bold)
    {
        var rect = new SceneObject(name, parent.Transform).AddComponent<UiRect>()
            .Place(new Vector2(0.5f, 0), top, new Vector2(400, size * 1.25f), new Vector2(0.5f, 0));
        var label = rect.SceneObject.AddComponent<Label>();
        label.FontSize = size;
        label.Bold = bold;
        label.Color = bold ? Color.White : Color.FromHex("#FFD54F");
        return label;
    }

    protected override void OnFrame()
    {
        if (car is null || speed is null || detail is null) return;
        speed.text = $"{MathF.Round(car.SpeedInKPH):0} km/h";
        int lap = 1;
        if (tracker?.circuit is { Length: > 0 } route)
        {
            if (float.IsNaN(startDistance)) startDistance = tracker.progressDistance;
            lap = 1 + (int)MathF.Max(0, (tracker.progressDistance - startDistance) / route.Length);
        }
        detail.text = $"OKRĄŻENIE {lap}   NITRO {car.CurrentNitroAsPercentage * 100:0}%   PALIWO {car.CurrentFuelPercentage * 100:0}%";
    }
}
