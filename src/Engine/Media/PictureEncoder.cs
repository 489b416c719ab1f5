using StbImageWriteSharp;

namespace Engine;

/// <summary>Writes pictures as PNG data. Encoding a large picture takes long: run it off the frame.</summary>
public static class PictureEncoder
{
    public static byte[] EncodePng(Texture texture)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(texture.Pixels, texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
