using Game.Race;
using Game.RaceUi;

namespace Game.Tests.Race;

public class AccelerationTests
{
    public static TheoryData<int, float> CarsAndFrames()
    {
        var data = new TheoryData<int, float>();
        // -1 is the default car; frames of one physics step, of five, and the longest a frame may be.
        for (int car = -1; car < CarTemplates.Players.Count; car++)
            foreach (var frame in new[] { 0.02f, 0.1f, 1f / 3f })
                data.Add(car, frame);
        return data;
    }

    [Theory]
    [MemberData(nameof(CarsAndFrames))]
    public void A_held_throttle_from_rest_gains_speed_in_every_quarter_second_up_to_100_kph(int car, float frame)
    {
        using var f = new CarFixture(withDriver: false, template: car < 0 ? CarTemplates.Default : CarTemplates.Players[car]);
        f.Car.SceneObject.GetComponent<CarUserControl>()!.Enabled = true;
        CrossPlatformInput.verticalAxis = 1;
        // A window is a quarter second, or one frame when frames are longer.
        int frames = (int)MathF.Ceiling(0.25f / frame - 1e-3f);
        float time = 0, before = f.Car.SpeedInKPH;
        while (f.Car.SpeedInKPH < 100)
        {
            f.Host.Step(frames, frame);
            time += frames * frame;
            float now = f.Car.SpeedInKPH;
            Assert.True(now > before + 1f, $"{before:0.0} → {now:0.0} km/h at {time:0.00} s, gear {f.Car.m_GearNum}");
            Assert.True(time < 12f, $"{now:0.0} km/h after {time:0.0} s");
            before = now;
        }
    }

    [Fact]
    public void Pulling_away_soon_after_an_upshift_is_in_gear_at_once()
    {
        using var f = new CarFixture();
        f.Driver!.accel = 1;
        f.Driver.holdSpeed = 80 / 3.6f;
        f.Steps(25);
        Assert.Equal(2, f.Car.m_GearNum);
        f.Driver.holdSpeed = 0;          // stopped dead half a second after the shift
        f.Steps(5);
        Assert.Equal(0, f.Car.m_GearNum);
        f.Driver.holdSpeed = 3;
        f.Steps(1);
        Assert.Equal(1, f.Car.m_GearNum);
        Assert.Equal(3 * 3.6f / 75f, f.Car.Revs, 3);
    }
}
