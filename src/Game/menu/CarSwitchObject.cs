using System.Collections;
using System.Numerics;
using Engine;

namespace Game.Menu;

/// <summary>
/// One car of the showroom: its data texts, its paint colours with the fade between them, and
/// the drive-out and drive-in motions the car selection runs when the player changes cars.
/// </summary>
public sealed class CarSwitchObject : Component
{
    /// <summary>Arrivals stop a little forward of the display spot.</summary>
    public const float ArrivalOffset = 0.15f;
    /// <summary>"_CutAmount" at which the material shows only "_Color"; the fade runs up to <see cref="FadeEnd"/>.</summary>
    public const float FadeStart = -0.1f, FadeEnd = 1.1f;

    /// <summary>The body's renderer and which of its materials carries the paint.</summary>
    public MeshRenderer? rend;
    public int materialIndex;
    /// <summary>The paint colours; colour choice i of the panel is entry i.</summary>
    public List<Color> colors = new();
    int prevColor = -1;

    /// <summary>Display spot, drive-out point and waiting point.</summary>
    public Transform? enterPos, exitPos, startPos;
    /// <summary>The wheels, turned while the car moves, at <see cref="wheelSpeed"/> degrees per second.</summary>
    public List<Transform> tires = new();
    public float wheelSpeed = 900f;
    /// <summary>Current motion rate.</summary>
    public float speed;

    public string carVelocity = "", carSpeed = "", carPower = "", carWeight = "", carDrive = "",
        carEngine = "", carGearbox = "", carName = "", carSiteUrl = "";

    /// <summary>Index of the colour applied last (−1: none yet).</summary>
    public int PrevColor => prevColor;

    Material? Paint => rend is { } r && materialIndex < r.Materials.Length ? r.Materials[materialIndex] : null;

    bool Shown => SceneObject.ActiveInHierarchy;

    /// <summary>Leaves for the drive-out point, speeding up, then waits hidden at the waiting point.</summary>
    public IEnumerator Exit()
    {
        speed = 1;
        var target = exitPos?.Position ?? Transform.Position;
        float d = Vector3.Distance(Transform.Position, target);
        while (d > 0.5f)
        {
            float dt = Runtime.Clock.FrameDuration;
            speed += 10 * dt;
            d = Vector3.Distance(Transform.Position, target);
            Step(target, dt);
            TurnWheels(dt);
            yield return Wait.EndOfFrame;
        }
        if (startPos is not null) Transform.Position = startPos.Position;
        SceneObject.SetActive(false);
    }

    /// <summary>Arrives at the display spot, braking; the wheels stop for the last quarter metre.</summary>
    public IEnumerator Enter()
    {
        speed = 15;
        var target = (enterPos?.Position ?? Transform.Position) + new Vector3(0, 0, ArrivalOffset);
        float d = Vector3.Distance(Transform.Position, target);
        while (d > 0.01f)
        {
            float dt = Runtime.Clock.FrameDuration;
            speed -= 5 * dt;
            d = Vector3.Distance(Transform.Position, target);
            Step(target, dt);
            if (d > 0.25f) TurnWheels(dt);
            yield return Wait.EndOfFrame;
        }
    }

    // The factor is deliberately not limited: the approach is exponential and ends on distance.
    void Step(Vector3 target, float dt)
    {
        var current = Transform.Position;
        Transform.Position = current + (target - current) * (dt * speed);
    }

    void TurnWheels(float dt)
    {
        foreach (var tire in tires) tire.Rotate(Vector3.UnitX, dt * wheelSpeed);
    }

    /// <summary>Applies colour <paramref name="color"/>: faded in when <paramref name="lerp"/> (only while shown), else at once.</summary>
    public void SwitchColor(int color, bool lerp)
    {
        if (color == prevColor) return;
        if (lerp)
        {
            StopAllRoutines();
            // A hidden car gets its colour without the fade when it is shown.
            if (Shown) StartRoutine(LerpColor(color));
            return;
        }
        if (Paint is { } paint) paint.color = colors[color];
        prevColor = color;
    }

    /// <summary>Fades the paint from its colour to colour <paramref name="color"/> in about 0.6 s.</summary>
    public IEnumerator LerpColor(int color)
    {
        var paint = Paint;
        if (paint is null) yield break;
        paint.SetColor("_LerpToColor", colors[color]);
        float t = FadeStart;
        while (t < FadeEnd)
        {
            paint.SetFloat("_CutAmount", t);
            yield return Wait.EndOfFrame;
            t += 2 * Runtime.Clock.FrameDuration;
        }
        paint.color = colors[color];
        paint.SetFloat("_CutAmount", FadeStart);
        prevColor = color;
    }

    // A fade cut short by hiding the car must not leave it half blended: it shows its last whole colour.
    protected override void OnDisabled() => Paint?.SetFloat("_CutAmount", FadeStart);
}
