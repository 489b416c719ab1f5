/*
 * Paints the icon pixel by pixel, each one pole, flag square or background, with bounds set as
 * fractions of the side so the picture scales.
 */
namespace Engine.Raylib;

/// <summary>The built-in window icon: a waving chequered flag on the title colour.</summary>
public static class WindowIcon
{
    public static Texture Flag(int size = 64)
    {
        var t = new Texture(size, size, null, "window-icon");
        var background = new Color(0.05f, 0.07f, 0.11f);
        var red = new Color(0.86f, 0.12f, 0.15f);
        float cell = size / 8f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // One full sine period across the width shifts each column by up to 5% of the
                // side, about 3 pixels at 64.
                float wave = MathF.Sin(x / (float)size * MathF.Tau) * size * 0.05f;
                float fy = y - wave;
                bool inFlag = x >= size * 0.12f && x < size * 0.92f && fy >= size * 0.14f && fy < size * 0.74f;
                bool pole = x >= size * 0.06f && x < size * 0.12f && y >= size * 0.08f && y < size * 0.94f;
                Color c = background;
                if (pole) c = red;
                else if (inFlag)
                {
                    // Inside the flag both offsets are non-negative, so the casts round down; at
                    // 64, x = 20 gives 12.32 / 8, column 1.
                    int cx = (int)((x - size * 0.12f) / cell), cy = (int)((fy - size * 0.14f) / cell);
                    c = (cx + cy) % 2 == 0 ? Color.White : new Color(0.08f, 0.08f, 0.09f);
                }
                t.SetPixel(x, y, c);
            }
        return t;
    }
}
