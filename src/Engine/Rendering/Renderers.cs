using System.Numerics;

namespace Engine;

/// <summary>Draws a mesh at its object's world pose.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    /// <summary>One material per submesh; the last one serves any further submeshes.</summary>
    public Material[] Materials { get; set; } = [new Material()];
    public Material Material { get => Materials[0]; set => Materials = [value]; }
    public bool Visible { get; set; } = true;
}

public enum ClearMode { Colour, Sky, Nothing }

/// <summary>A view of the 3D scene; the enabled camera with the highest depth draws last, on top.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 2000f;
    public float Depth { get; set; }
    public ClearMode Clear { get; set; } = ClearMode.Sky;
    public Color ClearColor { get; set; } = new(0.45f, 0.65f, 0.9f);
    /// <summary>The part of the screen drawn into, as fractions (0,0 top left, 1,1 bottom right).</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>The enabled camera with the highest depth, or null.</summary>
    public static Camera? Main(Runtime runtime)
    {
        Camera? best = null;
        foreach (var c in runtime.RunningComponents)
            if (c is Camera cam && (best is null || cam.Depth >= best.Depth)) best = cam;
        return best;
    }

    /// <summary>World position to screen pixels (y down) and depth; null when behind the camera.</summary>
    public Vector3? WorldToScreen(Vector3 world, Vector2 screenSize)
    {
        var local = Transform.InverseTransformPoint(world);
        if (local.Z <= NearClip) return null;
        float f = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        float aspect = screenSize.X / MathF.Max(1, screenSize.Y);
        float nx = local.X * f / aspect / local.Z, ny = local.Y * f / local.Z;
        return new Vector3((nx + 1) / 2 * screenSize.X, (1 - ny) / 2 * screenSize.Y, local.Z);
    }
}

/// <summary>The scene's sun; the first enabled one lights the scene.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Light from the sky on surfaces the sun does not reach.</summary>
    public Color Ambient { get; set; } = new(0.35f, 0.38f, 0.45f);
    /// <summary>Distance fog colour and range; a far start turns it off.</summary>
    public Color FogColor { get; set; } = new(0.7f, 0.8f, 0.9f);
    public float FogStart { get; set; } = 10000f;
    public float FogEnd { get; set; } = 20000f;
    /// <summary>The direction the light travels: the object's forward axis.</summary>
    public Vector3 Direction => Transform.Forward;
}
