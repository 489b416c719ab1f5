using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a picture in the world as a flat, unlit cut-out: the sprite's region sized by its
/// pixels per unit, placed by its pivot on the object's XY plane, its front towards the
/// object's −Z (so an object turned like a camera shows it the picture upright). Pixels under
/// half opacity are cut away.
/// </summary>
public sealed class SpriteRenderer : Component
{
    Sprite? spriteValue;
    Color colorValue = Color.White;

    public Sprite? sprite
    {
        get => spriteValue;
        set
        {
            if (spriteValue == value) return;
            spriteValue = value;
            Quad = value is null ? null : QuadOf(value);
            Material.MainTexture = value?.Texture;
        }
    }

    public Color color
    {
        get => colorValue;
        set { colorValue = value; Material.color = value; }
    }

    /// <summary>Seen from both sides (mirrored from behind).</summary>
    public bool DoubleSided { get => Material.DoubleSided; set => Material.DoubleSided = value; }

    /// <summary>The quad a drawing host draws; null without a sprite.</summary>
    public Mesh? Quad { get; private set; }

    /// <summary>What the quad is drawn with: unlit, the sprite's texture, cut at half opacity.</summary>
    public Material Material { get; }

    /// <summary><see cref="Material"/> as the one entry of a renderer's material list.</summary>
    public Material[] Materials { get; }

    public SpriteRenderer()
    {
        Material = NewMaterial();
        Materials = [Material];
    }

    static Material NewMaterial()
    {
        var m = new Material(Shaders.Unlit) { Name = "Sprite" };
        m.SetFloat("_Cutoff", 0.5f);
        return m;
    }

    static Mesh QuadOf(Sprite s)
    {
        var r = s.Region;
        float w = r.width / s.PixelsPerUnit, h = r.height / s.PixelsPerUnit;
        float x0 = -s.Pivot.X * w, y0 = -s.Pivot.Y * h, x1 = x0 + w, y1 = y0 + h;
        float tw = MathF.Max(1, s.Texture.Width), th = MathF.Max(1, s.Texture.Height);
        float u0 = r.x / tw, u1 = r.xMax / tw, vTop = 1 - r.y / th, vBottom = 1 - r.yMax / th;
        return new Mesh
        {
            Name = s.Name.Length > 0 ? s.Name : "sprite",
            Vertices = [new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            UVs = [new(u0, vBottom), new(u0, vTop), new(u1, vTop), new(u1, vBottom)],
            // Clockwise seen from −Z.
            Indices = [0, 1, 2, 0, 2, 3],
        };
    }
}
