using System.Numerics;
using Engine;

namespace Game.Race;

/// <summary>
/// A testing aid for a car on its own: lets it drive at once and puts it back where it started
/// whenever R is pressed.
/// </summary>
public sealed class EnableCar : Component
{
    public Vector3 startpos;

    protected override void OnFirstActive()
    {
        if (GetComponent<CarController>() is { } car) car.CanMove = true;
        startpos = Transform.Position;
    }

    protected override void OnFrame()
    {
        if (Runtime.Input.GetKeyDown(Key.R)) Transform.Position = startpos;
    }
}
