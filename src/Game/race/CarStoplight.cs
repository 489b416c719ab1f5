using Engine;

namespace Game.Race;

/// <summary>
/// The brake lights: the glow ("_Emmisive_1_Multiply") of one material of the car body goes up
/// while the step's throttle is negative (braking or reversing) and back down when it is not.
/// It changes only when the throttle crosses 0.
/// </summary>
public sealed class CarStoplight : Component
{
    public const string GlowProperty = "_Emmisive_1_Multiply";
    public const float Dim = 0.4f, Lit = 1.1f;

    public MeshRenderer? rendererObject;
    public int materialIndex;
    public Material? mat;
    public bool isOn;

    protected override void OnFirstActive()
    {
        if (rendererObject is { } r && materialIndex >= 0 && materialIndex < r.Materials.Length) mat = r.Materials[materialIndex];
        mat?.SetFloat(GlowProperty, Dim);
    }

    /// <param name="footbreak">The step's throttle; negative brakes or reverses.</param>
    public void SetCarStopLight(float footbreak)
    {
        if (footbreak < 0 && !isOn)
        {
            mat?.SetFloat(GlowProperty, Lit);
            isOn = true;
        }
        else if (footbreak >= 0 && isOn)
        {
            mat?.SetFloat(GlowProperty, Dim);
            isOn = false;
        }
    }
}
