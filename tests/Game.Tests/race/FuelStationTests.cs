/*
 * Puts a car at a fuel station's trigger box in six situations and checks, after 20 physics steps,
 * the fuel, the fuel events, the lights and the station's start flag. Each case departs from a
 * stopped player wholly inside, be it by speed, position, station id, collider tag or driver. The
 * outcomes fall into four groups, and the last three cases share one: the station ignores the car.
 */
using System.Numerics;
using Engine;
using Game.Race;

namespace Game.Tests.Race;

public class FuelStationTests
{
    public enum Case { WhollyInStopped, WhollyInAt6Mph, PartlyIn, OtherStation, Untagged, Opponent }

    [Theory]
    [InlineData(Case.WhollyInStopped)]
    [InlineData(Case.WhollyInAt6Mph)]
    [InlineData(Case.PartlyIn)]
    [InlineData(Case.OtherStation)]
    [InlineData(Case.Untagged)]
    [InlineData(Case.Opponent)]
    public void The_station_refuels_only_its_player_standing_wholly_inside_below_5_mph(Case c)
    {
        using var f = new CarFixture(player: c != Case.Opponent);
        var car = f.Car;
        if (c == Case.Untagged) car.GetComponentsInChildren<Collider>().First(x => x.Tag == "Collider").SceneObject.Tag = "Untagged";
        // The box is 8 long; the car, 4.3 long, stands in its middle, at its back or half out.
        float along = c switch { Case.PartlyIn => 4f, Case.WhollyInAt6Mph => -1.5f, _ => 0f };
        var t = car.Transform;
        var box = new SceneObject("FuelStation");
        // A positive offset puts the box behind the car: at 4, its front edge lies at the car's
        // origin. At -1.5 the box reaches from 2.5 behind the origin to 5.5 ahead, so a car
        // rolling about 1.1 m in the 0.4 s of the test stays inside.
        box.Transform.SetPositionAndRotation(t.Position - t.Forward * along + Vector3.UnitY * 1.5f, t.Rotation);
        var trigger = box.AddComponent<BoxCollider>();
        trigger.size = new Vector3(5, 3, 8);
        trigger.isTrigger = true;
        var station = box.AddComponent<FuelStation>();
        station.FUEL_STATION_ID = c == Case.OtherStation ? 1 : 0;
        var lights = Enumerable.Range(0, 2).Select(_ => new SceneObject("Lights", box.Transform).AddComponent<StationParticles>()).ToList();
        station.particles.AddRange(lights);

        var events = new List<bool>();
        car.fuelEvent.Subscribe(car, events.Add);
        car.currentFuel = 500;
        f.Driver!.holdSpeed = c == Case.WhollyInAt6Mph ? 6 / CarController.MphPerMetrePerSecond : 0;
        const int steps = 20;
        f.Steps(steps);

        switch (c)
        {
            case Case.WhollyInStopped:
                // Twenty steps of 0.02 s would restore 0.4 of the rate per second; asking for 0.3
                // leaves room for steps before refuelling begins.
                Assert.True(car.currentFuel > 500 + 0.3f * car.fuelRestorePerSecond);
                Assert.True(car.restoring);
                Assert.Equal([true], events);
                Assert.All(lights, l => Assert.Equal(FuelStation.RefuellingColour, l.startColor));
                Assert.True(station.start);
                break;
            case Case.WhollyInAt6Mph:
                Assert.True(car.currentFuel <= 500);
                Assert.False(car.restoring);
                Assert.Empty(events);
                // Being too fast holds back the fuel and the event, but not the lights or the
                // start flag, which already answer to the car being wholly inside.
                Assert.All(lights, l => Assert.Equal(FuelStation.RefuellingColour, l.startColor));
                Assert.True(station.start);
                break;
            case Case.PartlyIn:
                // Standing half in raises a false event on every step, unlike the single true
                // event of a refuelling; one step of the 20 may pass without it.
                Assert.InRange(events.Count, steps - 1, steps);
                Assert.All(events, Assert.False);
                Assert.False(car.restoring);
                Assert.All(lights, l => Assert.Equal(FuelStation.WaitingColour, l.startColor));
                Assert.False(station.start);
                break;
            default:
                Assert.True(car.currentFuel <= 500);
                Assert.False(car.restoring);
                Assert.Empty(events);
                Assert.All(lights, l => Assert.Equal(Color.White, l.startColor));
                Assert.False(station.start);
                break;
        }
    }
}
