/*
 * Tests a single car's nitro and fuel: the starting amounts, the boost, burning and refilling, the
 * empty tank, refuelling and the reset. Most tests set the fixture driver's pedal or held speed,
 * advance physics in steps of 0.02 s and compare the amounts with a rate times the elapsed time.
 * SpeedUp, RestoreFuel and ResetCarPosition are called directly, so that their own effect can be
 * read without a step in between.
 */
using System.Numerics;
using Engine;
using Game.Race;
using Game.RaceUi;

namespace Game.Tests.Race;

public class NitroFuelTests
{
    [Fact]
    public void A_new_car_has_a_quarter_of_nitro_and_a_full_tank()
    {
        using var f = new CarFixture();
        Assert.Equal(0.25f, f.Car.CurrentNitroAsPercentage, 5);
        Assert.Equal(1f, f.Car.CurrentFuelPercentage, 5);
    }

    // CurrentSpeed (mph), NitroStrenght, cap (km/h) → velocity factor
    [Theory]
    [InlineData(100f, 0.1f, 450f, 1.0777778f)]
    [InlineData(450f, 0.1f, 450f, 1f)]
    [InlineData(600f, 0.1f, 450f, 1f)]
    [InlineData(0f, 0.1f, 450f, 1.1f)]
    [InlineData(0f, 0.1f, 0f, 1f)]   // a cap of 0 at rest gives no boost instead of no number
    public void SpeedUp_multiplies_the_velocity(float mph, float strength, float cap, float factor)
    {
        using var f = new CarFixture(withDriver: false);
        f.Car.NitroStrenght = strength;
        f.Car.m_CurrentMaxSpeed = cap;
        var v = new Vector3(0, 0, mph / CarController.MphPerMetrePerSecond);
        f.Body.velocity = v;
        f.Car.SpeedUp();
        // The expected factor is 1 + strength * (1 - mph / cap), and 1 from the cap upwards. At
        // 100 mph with a cap of 450 that is 1 + 0.1 * 0.7778, or 1.0778.
        Assert.Equal(v.Z * factor, f.Body.velocity.Z, 3);
    }

    [Fact]
    public void Holding_nitro_burns_the_tank_and_an_empty_tank_neither_boosts_nor_refills()
    {
        using var f = new CarFixture();
        // The pedal is held at full brake so that the AccelInput of 1 seen below can only come
        // from the nitro. Once the tank is empty the same pedal shows through again as -1.
        f.Driver!.accel = -1;
        f.Driver.holdSpeed = 20;
        CrossPlatformInput.nitroKey = true;
        float before = f.Car.currentNitro;
        f.Steps(10);
        Assert.Equal(1f, f.Car.AccelInput);
        Assert.Equal(before - 10 * 0.02f * f.Car.nitroLosePerSecond, f.Car.currentNitro, 3);
        Assert.All(f.Car.nitroEffects!.nitroParticles, p => Assert.True(p.isPlaying));

        f.Car.CurrentNitro = 0;
        f.Steps(10);
        // The key is still down, and that alone keeps the tank at 0: refilling begins after the
        // key is released.
        Assert.Equal(0f, f.Car.currentNitro);
        Assert.Equal(-1f, f.Car.AccelInput);
        Assert.All(f.Car.nitroEffects.nitroParticles, p => Assert.False(p.isPlaying));

        CrossPlatformInput.nitroKey = false;
        f.Steps(50);
        Assert.Equal(3f, f.Car.currentNitro, 3);     // 3 units a second
        // Ten more seconds at 3 units each would add 30, so the exact match shows the refill
        // stopping at MaxNitro.
        f.Steps(500);
        Assert.Equal(f.Car.MaxNitro, f.Car.currentNitro);
    }

    [Fact]
    public void Nitro_inside_the_station_zone_refills_instead_of_boosting_under_a_40_cap()
    {
        using var f = new CarFixture();
        f.Car.fuelStationSlowDown = true;
        f.Driver!.accel = 1;
        CrossPlatformInput.nitroKey = true;
        float before = f.Car.currentNitro;
        f.Steps(10);
        // With the zone flag set, the same held key lets the tank rise by 0.2 s * 3 = 0.6 units
        // instead of draining it.
        Assert.Equal(before + 10 * 0.02f * 3, f.Car.currentNitro, 3);
        Assert.All(f.Car.nitroEffects!.nitroParticles, p => Assert.False(p.isPlaying));
        f.Driver.holdSpeed = 20;
        f.Steps(1);
        // The cap of 40 pulls the held 72 km/h down; the player's grass rule then restores the top speed.
        Assert.True(f.Body.velocity.Length() < 20f);
    }

    [Fact]
    public void Fuel_is_used_per_distance()
    {
        using var f = new CarFixture();
        f.Driver!.accel = 1;
        f.Driver.holdSpeed = 100 / CarController.MphPerMetrePerSecond;   // 100 mph
        float before = f.Car.currentFuel;
        f.Steps(50);
        // Fifty steps are one second, in which 100 mph covers about 44.7 m; 0.45 units is thus
        // roughly 0.01 a metre.
        Assert.Equal(before - 0.45f, f.Car.currentFuel, 2);
    }

    [Fact]
    public void The_step_with_an_empty_tank_still_drives_and_the_next_one_holds_the_car()
    {
        using var f = new CarFixture();
        f.Driver!.accel = 1;
        f.Driver.holdSpeed = 10;
        f.Steps(2);
        f.Car.currentFuel = 0;
        // The empty tank is noticed in this step, yet its motor torque is still applied; slowDown
        // takes the torque and the pedal away from the next step on.
        f.Steps(1);
        Assert.True(f.Car.slowDown);
        Assert.True(f.Wheels[0].motorTorque > 0);
        f.Steps(1);
        Assert.Equal(0f, f.Car.m_WheelColliders[0].motorTorque);
        Assert.Equal(0f, f.Car.AccelInput);
        f.Car.currentFuel = 500;                   // fuel added later does not free the player's car
        // The held speed has to be released, or the driver would keep the car at 10 m/s and it
        // could never come to rest.
        f.Driver.holdSpeed = null;
        f.Steps(400);
        Assert.True(f.Car.slowDown);
        Assert.True(f.Car.SpeedInKPH < 1);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Refuelling_adds_its_rate_up_to_the_tank_size_and_raises_one_fuel_event_for_the_player(bool player, int events)
    {
        using var f = new CarFixture(player: player);
        var raised = new List<bool>();
        f.Car.fuelEvent.Subscribe(f.Car, raised.Add);
        f.Car.currentFuel = 100;
        f.Car.fuelRestorePerSecond = 50;
        for (int i = 0; i < 10; i++) f.Car.RestoreFuel();
        // Each call adds the rate times 0.02 s: 50 * 0.02 is 1 unit, so ten calls lead from 100 to
        // 110.
        Assert.Equal(110f, f.Car.currentFuel, 3);
        Assert.True(f.Car.restoring);
        for (int i = 0; i < 2000; i++) f.Car.RestoreFuel();
        Assert.Equal(f.Car.maxFuel, f.Car.currentFuel);
        // The event marks the start of refuelling, not each call: 2010 calls raise one for the
        // player and none for an opponent, whose tank fills all the same.
        Assert.Equal(events, raised.Count);
        if (events > 0) Assert.True(raised[0]);
    }

    [Fact]
    public void A_reset_clears_the_station_hold_and_restores_the_top_speed()
    {
        using var f = new CarFixture(player: false);
        f.Car.fuelStationSlowDown = true;
        f.Car.m_CurrentMaxSpeed = 40;
        f.Car.ResetCarPosition();
        Assert.False(f.Car.fuelStationSlowDown);
        Assert.Equal(f.Car.m_TopSpeed, f.Car.m_CurrentMaxSpeed);
    }
}
