/*
 * Checks the car templates in three ways: driven round a circuit in a headless session, compared
 * as plain data with the catalogue of looks, and dressed in a fixture where the model's parts are
 * read back against the physics car. Templates and looks are paired by list index, so one index
 * must mean the same car in CarTemplates and CarCatalog. In the dressed test the steps build on
 * each other: the throttle and steering set for the wheel checks are still held when the brake
 * light is first read.
 */
using System.Numerics;
using Engine;
using Game.Content.Cars;
using Game.Core;
using Game.Race;
using Game.RaceUi;

namespace Game.Tests.Race;

public class CarTemplateTests
{
    /// <summary>
    /// The theory data are indices counted from the list itself, so a template added to the list
    /// gets its own drive case, and the index also reaches the matching look for the name in the
    /// messages.
    /// </summary>
    public static TheoryData<int> PlayerCars => new(Enumerable.Range(0, CarTemplates.Players.Count));

    [Theory]
    [MemberData(nameof(PlayerCars))]
    public void Every_player_car_settles_on_its_wheels_and_drives_the_circuit(int index)
    {
        using var host = new HeadlessHost(seed: 3);
        // The settling checks below run before any call to Run, so the car must already be at rest
        // on the ground when this constructor returns.
        var session = new DriveSession(host, HeadlessDrive.BuildCircuit, CarTemplates.Players[index]);
        var car = session.Car;
        var name = CarCatalog.Players[index].Name;

        // Settled: on all four wheels, level, the origin near the ground as the look expects.
        Assert.All(car.m_WheelColliders, w => Assert.True(w.isGrounded, $"{name}: a wheel in the air"));
        Assert.True(car.m_Rigidbody!.velocity.Length() < 0.3f, $"{name}: still moving {car.m_Rigidbody.velocity.Length()}");
        // The dot product is the cosine of the tilt: 0.995 allows about 6 degrees here, while the
        // 0.8 after the drive allows about 37, enough for a car still on its wheels in a bend.
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.995f, $"{name}: not level");
        Assert.True(car.m_WheelColliders[0].GetGroundHit(out var hit));
        Assert.InRange(car.Transform.Position.Y - hit.point.Y, -0.08f, 0.08f);

        var result = session.Run(40);
        // Metres per second times 3.6 gives km/h: 1000 m in 40 s is 25 m/s, or 90 km/h, which
        // passes the limit of 80.
        float averageKph = result.distance / result.simSeconds * 3.6f;
        Assert.True(averageKph > 80, $"{name}: average {averageKph:0} km/h");
        Assert.True(result.stuckSeconds <= 1, $"{name}: stuck {result.stuckSeconds} s");
        Assert.Equal(0, result.resets);
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.8f, $"{name}: not on its wheels");
    }

    [Fact]
    public void Templates_pair_with_the_looks_and_have_the_cars_character()
    {
        var players = CarTemplates.Players;
        Assert.Equal(CarCatalog.Players.Select(l => l.Name), players.Select(t => t.Name));
        Assert.Equal(CarCatalog.Opponents.Select(l => l.Name), CarTemplates.Opponents.Select(t => t.Name));
        Assert.All(players.Concat(CarTemplates.Opponents), t => Assert.NotNull(t.Dress));
        // The ninth car's data are unknown in car selection.
        Assert.Equal("?", CarCatalog.Players[8].Texts.carDrive);
        Assert.Equal("?", CarCatalog.Players[8].Texts.carSpeed);

        // Wheel force is torque over radius, counted for four wheels and divided by the mass. A
        // torque of 300 on 0.3 m wheels under 1200 kg gives 4 * 300 / 360, about 3.3. The figure
        // serves to rank cars, not to predict their speed.
        static float Accel(CarTemplate t) => 4 * t.Torque / (t.WheelRadius * t.Mass);
        CarTemplate hatch = players[1], pickup = players[3], racer = players[6], hyper = players[8];
        Assert.True(Accel(hatch) < Accel(hyper) && hatch.TopSpeed < hyper.TopSpeed);
        Assert.Equal(pickup, players.MaxBy(t => t.Mass));
        Assert.Equal(racer, players.MaxBy(t => t.FrontSidewaysFriction.Peak));
        Assert.Equal(hyper, players.MaxBy(t => t.TopSpeed));
        // Sizes from the look: the wheels sit where the model draws them.
        for (int i = 0; i < players.Count; i++)
            for (int w = 0; w < 4; w++)
            {
                // The look's wheel position is the mount lowered by half the suspension travel, so
                // a travel of 0.2 puts the wheel 0.1 below its mount. Changing the travel in a
                // template therefore moves its wheels away from the drawn ones.
                var rest = players[i].WheelMount(w) - new Vector3(0, players[i].SuspensionDistance / 2, 0);
                Assert.True(Vector3.Distance(CarCatalog.Players[i].WheelPositions[w], rest) < 1e-4f, $"{players[i].Name} wheel {w}");
            }
    }

    [Fact]
    public void The_dressed_car_shows_its_paint_its_wheels_follow_the_physics_wheels_and_its_brake_lights_glow()
    {
        var choice = new InGameSettings { car = 4, carColor = Color.FromHex("#123456") };
        using var fixture = new CarFixture(template: CarTemplates.ForPlayer(choice));
        var car = fixture.Car;
        var model = car.Transform.Find("Model")!;
        var body = model.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(choice.carColor, body.Materials[CarModel.PaintMaterialIndex].GetColor("_Color"));
        // The physics car is as the factory builds it.
        Assert.NotNull(car.Transform.Find("Collider")!.SceneObject.GetComponent<BoxCollider>());

        // Without a chosen colour the look's first colour is used.
        Assert.Equal(CarTemplates.Players[4], CarTemplates.ForPlayer(choice with { carColor = default }));

        var driver = fixture.Driver!;
        driver.accel = 1;
        driver.steering = 0.6f;
        fixture.Steps(60);
        for (int i = 0; i < 4; i++)
        {
            car.m_WheelColliders[i].GetWorldPose(out var position, out var rotation);
            var wheel = model.Find(CarLook.WheelNames[i])!;
            Assert.True(Vector3.Distance(position, wheel.Position) < 1e-4f, $"wheel {i} at {wheel.Position}, collider says {position}");
            // A quaternion and its negative are the same rotation, hence the absolute value. Above
            // 0.9999 the two rotations differ by less than about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(rotation, wheel.Rotation)) > 0.9999f);
        }
        // Front wheels steered, and the axle stays level while they roll.
        var front = model.Find(CarLook.WheelNames[0])!;
        Assert.True(Vector3.Dot(front.Right, car.Transform.Right) < 0.999f);
        Assert.InRange(Vector3.Dot(front.Right, car.Transform.Up), -0.02f, 0.02f);

        // The brake light changes where the throttle crosses 0: a touch of brake lights it, no pedal dims it.
        var brakeLight = body.Materials[CarModel.BrakeLightMaterialIndex];
        Assert.Equal(CarStoplight.Dim, brakeLight.GetFloat("_Emmisive_1_Multiply"));
        driver.accel = -0.2f;
        fixture.Steps(2);
        Assert.Equal(CarStoplight.Lit, brakeLight.GetFloat("_Emmisive_1_Multiply"));
        driver.accel = 0;
        fixture.Steps(2);
        Assert.Equal(CarStoplight.Dim, brakeLight.GetFloat("_Emmisive_1_Multiply"));
    }
}
