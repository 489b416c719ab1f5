using System.Runtime.CompilerServices;

namespace Engine.Raylib;

/// <summary>
/// Tells whether a frame's UI paints an opaque layer over the whole screen (a loading cover, say):
/// then nothing of the 3D picture below it can show, and drawing it is wasted work.
/// </summary>
public static class ScreenCover
{
    sealed class Opacity
    {
        public int Version = -1;
        public bool Opaque;
    }

    static readonly ConditionalWeakTable<Texture, Opacity> opacity = new();

    /// <summary>True when an unclipped, unrotated, fully opaque fill or picture spans the whole screen.</summary>
    public static bool Hides3D(DrawList list, System.Numerics.Vector2 screen)
    {
        int clipDepth = 0;
        foreach (var command in list.Commands)
        {
            switch (command)
            {
                case PushClip: clipDepth++; break;
                case PopClip: clipDepth = Math.Max(0, clipDepth - 1); break;
                case FillRect f when clipDepth == 0 && f.CornerRadius <= 0.5f && f.Color.a >= 1 && Covers(f.Area, screen):
                    return true;
                case DrawImage i when clipDepth == 0 && i.Rotation == 0 && i.Border <= 0 && i.Tint.a >= 1 && Covers(i.Area, screen) && IsOpaque(i.Texture, i.Source):
                    return true;
            }
        }
        return false;
    }

    static bool Covers(Rect r, System.Numerics.Vector2 screen) =>
        r.x <= 0 && r.y <= 0 && r.xMax >= screen.X && r.yMax >= screen.Y;

    /// <summary>Whether every pixel of the picture has full alpha; measured once per picture version.</summary>
    public static bool IsOpaque(Texture texture, Rect source)
    {
        // Only the whole picture is measured; a part of one is taken as possibly see-through.
        if (source.x != 0 || source.y != 0 || source.width != texture.Width || source.height != texture.Height) return false;
        var o = opacity.GetValue(texture, _ => new Opacity());
        if (o.Version != texture.Version)
        {
            o.Version = texture.Version;
            o.Opaque = true;
            var pixels = texture.Pixels;
            for (int i = 3; i < pixels.Length; i += 4)
                if (pixels[i] != 255) { o.Opaque = false; break; }
        }
        return o.Opaque;
    }
}
