/*
 * Draws two small textures side by side, one marked Discardable and one not, and compares what
 * happens to their pixel arrays. Capture opens the window, runs the scene and returns the picture
 * after closing it, so the state while open has to be recorded by a frame handler. The second
 * texture is the control: it must keep its pixels throughout.
 */
using System.Numerics;
using Engine;

namespace EndToEnd.Tests;

/// <summary>A picture only drawn is held once: by the window, after its upload.</summary>
[Collection(WindowCollection.Name)]
public class DiscardablePictureTests
{
    [SkippableFact]
    public void The_window_drops_the_pixels_it_uploaded_keeps_drawing_its_copy_and_gives_it_up_on_closing()
    {
        Skip.If(WindowScene.WhyNoWindow() is not null, "needs a display: " + WindowScene.WhyNoWindow());
        var magenta = new Texture(4, 4, Enumerable.Repeat<byte[]>([230, 20, 200, 255], 16).SelectMany(p => p).ToArray(), "only drawn") { Discardable = true };
        var kept = new Texture(4, 4, Enumerable.Repeat<byte[]>([20, 200, 40, 255], 16).SelectMany(p => p).ToArray(), "read back");
        bool droppedWhileOpen = false;
        var shot = WindowScene.Capture(rt =>
        {
            new SceneObject("camera").AddComponent<Camera>();
            WindowScene.Place("left", WindowScene.Square(facesMinusZ: true), new Material(Shaders.Unlit) { MainTexture = magenta }, new(-1.5f, 0, 6), new(2, 2, 1));
            // The handler latches the flag with |=, so one frame that sees the pixels dropped is
            // enough.
            WindowScene.Place("right", WindowScene.Square(facesMinusZ: true), new Material(Shaders.Unlit) { MainTexture = kept }, new(1.5f, 0, 6), new(2, 2, 1));
        }, whileOpen: host => host.FrameShown += _ => droppedWhileOpen |= magenta.PixelsDropped, after: 0.3f);

        Assert.True(droppedWhileOpen);
        Assert.Empty(magenta.Pixels);
        // 4 x 4 pixels of 4 bytes each: 64 bytes still held.
        Assert.Equal(64, kept.Pixels.Length);
        // x = 1.5 at depth 6 lands about 156 pixels from the middle column, so both samples hit
        // the centres of their squares.
        var (r, g, b) = shot.At(640 - 156, 360);
        Assert.True(r > 200 && g < 60 && b > 170, $"the dropped picture reads {(r, g, b)}");
        (r, g, b) = shot.At(640 + 156, 360);
        Assert.True(r < 60 && g > 170 && b < 80, $"the kept picture reads {(r, g, b)}");
        // The window is closed: no copy is left anywhere, so its maker has to paint it again.
        Assert.True(magenta.Lost);
        Assert.False(kept.Lost);
    }
}
