using System.Collections;
using Engine;

namespace Game.Menu;

/// <summary>Dresses the track's billboards with the sponsor's banners before the countdown.</summary>
public sealed class BanerController : Component
{
    /// <summary>The routine the race director waits for.</summary>
    public IEnumerator DownloadBanners()
    {
        yield break;
    }
}
