using Engine;
using Game.Content.Textures;

namespace Game.Tests.Content;

public sealed class TrackTexturesTests
{
    [Fact]
    public void A_picture_whose_pixels_a_closed_window_dropped_is_painted_again()
    {
        var asphalt = TrackTextures.Asphalt;
        var sponsor = TrackTextures.Sponsor(2, BillboardShape.Big);
        Assert.True(asphalt.Discardable && sponsor.Discardable);
        var painted = asphalt.Pixels.ToArray();

        // A window uploads them and lets go of the pixels: everyone drawing there shares its copy.
        asphalt.DropPixels();
        sponsor.DropPixels();
        Assert.Same(asphalt, TrackTextures.Asphalt);
        Assert.Same(sponsor, TrackTextures.Sponsor(2, BillboardShape.Big));
        Assert.Empty(asphalt.Pixels);

        // The window closes: the next one needs the pixels again.
        asphalt.HostCopyFreed();
        sponsor.HostCopyFreed();
        var again = TrackTextures.Asphalt;
        Assert.NotSame(asphalt, again);
        Assert.Equal(painted, again.Pixels);
        Assert.NotSame(sponsor, TrackTextures.Sponsor(2, BillboardShape.Big));
        Assert.Throws<InvalidOperationException>(asphalt.MarkChanged);
    }
}
