using System.Numerics;

namespace Engine;

/// <summary>
/// Animates parts of its object from named float parameters and from looping clips. A
/// parameter can turn a part about one of its local axes (a steering wheel from the steer
/// input, say); a looping clip plays a curve over time into a value the scene chooses. Both
/// are applied once per frame, after the frame's callbacks, on game time.
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, float> parameters = new();
    readonly List<ParameterTurn> turns = new();
    readonly List<LoopingClip> clips = new();

    sealed record ParameterTurn(string Parameter, Transform Target, Quaternion Rest, Vector3 Axis, float DegreesPerUnit, float Min, float Max);
    sealed record LoopingClip(FloatCurve Curve, float Length, Action<float> Apply);

    float clipTime;

    public void SetFloat(string name, float value) => parameters[name] = value;

    /// <summary>The parameter's value; 0 for one never set.</summary>
    public float GetFloat(string name) => parameters.GetValueOrDefault(name);

    /// <summary>
    /// Turns <paramref name="target"/> from its present local rotation about its local
    /// <paramref name="axis"/> by the parameter (clamped to <paramref name="min"/>…<paramref name="max"/>)
    /// times <paramref name="degreesPerUnit"/>.
    /// </summary>
    public void TurnBy(string parameter, Transform target, Vector3 axis, float degreesPerUnit, float min = -1, float max = 1) =>
        turns.Add(new ParameterTurn(parameter, target, target.LocalRotation, Vector3.Normalize(axis), degreesPerUnit, min, max));

    /// <summary>Plays <paramref name="curve"/> (0 to 1 over <paramref name="length"/> seconds) over and over into <paramref name="apply"/>.</summary>
    public void Loop(FloatCurve curve, float length, Action<float> apply)
    {
        if (length <= 0) throw new ArgumentOutOfRangeException(nameof(length), "A looping clip needs a length.");
        clips.Add(new LoopingClip(curve, length, apply));
    }

    protected override void OnAfterFrame() => Apply(Runtime.Clock.FrameDuration);

    void Apply(float dt)
    {
        foreach (var t in turns)
        {
            if (!t.Target.SceneObject.Alive()) continue;
            float v = parameters.GetValueOrDefault(t.Parameter);
            if (float.IsNaN(v)) continue;
            float degrees = Math.Clamp(v, t.Min, t.Max) * t.DegreesPerUnit;
            t.Target.LocalRotation = t.Rest * Quaternion.CreateFromAxisAngle(t.Axis, degrees * MathUtil.Deg2Rad);
        }
        if (clips.Count == 0) return;
        clipTime += dt;
        foreach (var c in clips) c.Apply(c.Curve.Evaluate(clipTime % c.Length / c.Length));
    }
}
