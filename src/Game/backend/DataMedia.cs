using System.Collections;
using System.Numerics;
using Engine;
using Game.Core;

namespace Game.Backend;

/// <summary>
/// Picture operations: partner logos, billboard banners and the loading picture. A failed list
/// is reported through the callback; none of these opens the connection-error panel.
/// </summary>
public sealed partial class Data
{
    public void GetPartners(Action<List<Partner>?>? onSuccess) => StartRoutine(GetPartners_Request(onSuccess));

    public void GetBanners(Action<List<Texture>?>? onSuccess) => StartRoutine(GetBanners_Request(onSuccess));

    public void GetLoadingScreen(Action<Sprite?>? onSuccess) => StartRoutine(GetLoadingScreen_Request(onSuccess));

    /// <summary>On success the loading panel stays shown: the receiver hides it.</summary>
    public IEnumerator GetPartners_Request(Action<List<Partner>?>? onSuccess)
    {
        ToggleLoadingPanel();
        List<(string? url, string? logo)> entries;
        using (var request = Get("/partners", auth: false))
        {
            yield return Done(request);
            if (!TryRead(request, reply => ReplyReader.Elements(reply).Select(e => (ReplyReader.Text(e, "url"), ReplyReader.Text(e, "logo"))).ToList(), out entries))
            {
                ToggleLoadingPanel();
                onSuccess?.Invoke(null);
                yield break;
            }
        }
        var partners = new List<Partner>();
        foreach (var (url, logo) in AtMost(entries, MaxPartners, "partners"))
        {
            using var download = DownloadPicture(logo, PictureFit.Logo);
            yield return Done(download);
            partners.Add(new Partner { URL = url, texture = download.Picture });
        }
        onSuccess?.Invoke(partners);
    }

    public IEnumerator GetBanners_Request(Action<List<Texture>?>? onSuccess) => GetBanners_Request(onSuccess, picture => picture);

    /// <summary>
    /// Begun by the banner component on itself, which waits for it to end. Each picture goes through
    /// <paramref name="keep"/> as soon as it is decoded, before the next is fetched, and the list holds
    /// what that returns: a caller keeping only what it cuts from an atlas (11 MB of pixels) holds one
    /// atlas at a time. <paramref name="fit"/> fits each picture as it is decoded (<see cref="PictureFit.Banner"/> when null).
    /// </summary>
    public IEnumerator GetBanners_Request<T>(Action<List<T>?>? onSuccess, Func<Texture, T> keep, PictureFit? fit = null)
    {
        List<string?> logos;
        using (var request = Get("/banners", auth: false))
        {
            yield return Done(request);
            if (!TryRead(request, ReadLogos, out logos))
            {
                onSuccess?.Invoke(null);
                yield break;
            }
        }
        var pictures = new List<T>();
        foreach (var logo in AtMost(logos, MaxBanners, "banners"))
        {
            using var download = DownloadPicture(logo, fit ?? PictureFit.Banner);
            yield return Done(download);
            pictures.Add(keep(download.Picture));
        }
        onSuccess?.Invoke(pictures);
    }

    public IEnumerator GetLoadingScreen_Request(Action<Sprite?>? onSuccess)
    {
        ToggleLoadingPanel();
        List<string?> logos;
        using (var request = Get("/loading-screen", auth: false))
        {
            yield return Done(request);
            // "[]", or any list without elements, offers nothing to choose from.
            if (!TryRead(request, ReadLogos, out logos) || logos.Count == 0)
            {
                CallBackAndHide(() => onSuccess?.Invoke(null));
                yield break;
            }
        }
        using var download = DownloadPicture(logos[Runtime.Random.Range(0, logos.Count)], PictureFit.LoadingPicture);
        yield return Done(download);
        var picture = download.Picture;
        var sprite = new Sprite(picture, new Rect(0, 0, picture.Width, picture.Height), new Vector2(0.5f, 0.5f));
        if (GameManager.Instance.Alive()) GameManager.Instance.inGameSettings.loadingSprite = sprite;
        CallBackAndHide(() => onSuccess?.Invoke(sprite));
    }

    /// <summary>The first entries of a list, logging when the service offered more than the game keeps.</summary>
    List<T> AtMost<T>(List<T> entries, int most, string what)
    {
        if (entries.Count <= most) return entries;
        Runtime.Log.Warning($"The service offered {entries.Count} {what}; only the first {most} are fetched.");
        return entries.GetRange(0, most);
    }

    static List<string?> ReadLogos(System.Text.Json.Nodes.JsonNode? reply) =>
        ReplyReader.Elements(reply).Select(e => ReplyReader.Text(e, "logo")).ToList();
}
