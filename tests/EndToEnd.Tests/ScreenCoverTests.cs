/*
 * Checks when ScreenCover.Hides3D reports that a draw list hides the 3D view. Each row of Layers
 * names a case, which the theory turns into draw commands on a 1280 by 720 screen; two rows cover
 * it fully and each other row spoils one condition. A separate fact asks twice about one list,
 * editing its picture in between.
 */
using Engine;
using Engine.Raylib;

namespace EndToEnd.Tests;

/// <summary>Which UI layers count as hiding the whole 3D view (it is then not drawn).</summary>
public class ScreenCoverTests
{
    static readonly System.Numerics.Vector2 Screen = new(1280, 720);
    static readonly Rect Full = new(0, 0, 1280, 720);

    /// <summary>
    /// With 255 the picture stays opaque; 254 puts an alpha of 254/255, about 0.996, in the single
    /// pixel (3, 5), the smallest 8-bit step below opaque.
    /// </summary>
    static Texture Picture(byte alpha)
    {
        var t = Texture.Solid(new Color(0.2f, 0.4f, 0.6f), 8);
        t.SetPixel(3, 5, new Color(0.2f, 0.4f, 0.6f, alpha / 255f));
        return t;
    }

    /// <summary>
    /// Each name must match a switch case in the theory exactly, since an unmatched one would leave
    /// the list empty.
    /// </summary>
    public static TheoryData<string, bool> Layers => new()
    {
        { "opaque picture over the screen", true },
        { "opaque fill over the screen", true },
        { "one see-through pixel", false },
        { "faded tint", false },
        { "a part of the picture", false },
        { "short of the right edge", false },
        { "inside a clip", false },
        { "rounded fill", false },
        { "turned picture", false },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void Only_an_unclipped_fully_opaque_layer_over_the_whole_screen_hides_the_3D(string layer, bool hides)
    {
        var list = new DrawList();
        var opaque = Picture(255);
        var whole = new Rect(0, 0, 8, 8);
        switch (layer)
        {
            case "opaque picture over the screen": list.Add(new DrawImage(opaque, whole, Full, Color.White)); break;
            case "opaque fill over the screen": list.Add(new FillRect(new Rect(-2, -2, 1290, 730), Color.Black)); break;
            case "one see-through pixel": list.Add(new DrawImage(Picture(254), whole, Full, Color.White)); break;
            case "faded tint": list.Add(new DrawImage(opaque, whole, Full, new Color(1, 1, 1, 0.99f))); break;
            case "a part of the picture": list.Add(new DrawImage(opaque, new Rect(0, 0, 4, 8), Full, Color.White)); break;
            case "short of the right edge": list.Add(new DrawImage(opaque, whole, new Rect(0, 0, 1279, 720), Color.White)); break;
            case "inside a clip":
                // The picture still spans the screen, but the clip lets only its left 640 of 1280
                // through.
                list.Add(new PushClip(new Rect(0, 0, 640, 720)));
                list.Add(new DrawImage(opaque, whole, Full, Color.White));
                list.Add(new PopClip());
                break;
            case "rounded fill": list.Add(new FillRect(Full, Color.Black, CornerRadius: 20)); break;
            case "turned picture": list.Add(new DrawImage(opaque, whole, Full, Color.White, Rotation: 1)); break;
        }
        Assert.Equal(hides, ScreenCover.Hides3D(list, Screen));
    }

    [Fact]
    public void A_picture_edited_to_see_through_stops_hiding_the_3D()
    {
        var picture = Picture(255);
        var list = new DrawList();
        list.Add(new DrawImage(picture, new Rect(0, 0, 8, 8), Full, Color.White));
        Assert.True(ScreenCover.Hides3D(list, Screen));
        picture.SetPixel(0, 0, new Color(0, 0, 0, 0));
        // List and texture object stay the same, so an answer kept from the first call would fail
        // the check below.
        picture.MarkChanged();
        Assert.False(ScreenCover.Hides3D(list, Screen));
    }
}
