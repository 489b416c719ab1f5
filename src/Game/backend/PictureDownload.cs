using Engine;

namespace Game.Backend;

/// <summary>
/// One picture fetched from an address the service gave: downloaded, then decoded and fitted on a
/// worker thread; the frame only takes the finished picture. Poll <see cref="IsDone"/> once per
/// frame. A failed or refused download ends with a placeholder, as a failed decode does.
/// </summary>
public sealed class PictureDownload : IDisposable
{
    readonly WebRequest? request;
    readonly PictureFit fit;
    BackgroundJob<Texture>? decode;
    Texture? picture;

    PictureDownload(WebRequest? request, PictureFit fit)
    {
        this.request = request;
        this.fit = fit;
        if (request is null) picture = PictureDecoder.Placeholder();
    }

    internal static PictureDownload Start(WebService web, string url, PictureFit fit, TimeSpan timeout, long maxBytes) =>
        new(web.Send(new WebRequest(HttpMethod.Get, url) { Timeout = timeout, MaxReplyBytes = maxBytes }), fit);

    /// <summary>A download that is never sent.</summary>
    internal static PictureDownload Refused(PictureFit fit) => new(null, fit);

    /// <summary>The address was refused or the request ended without a reply.</summary>
    public bool Failed => request is null || request is { IsDone: true, TransportError: true };

    /// <summary>True once the picture is ready; starts the decode the first time it sees the download finished.</summary>
    public bool IsDone
    {
        get
        {
            if (picture is not null) return true;
            if (request is null || !request.IsDone) return false;
            if (decode is null)
            {
                var bytes = request.Bytes;
                decode = BackgroundJob<Texture>.Run(() => fit.Decode(bytes));
            }
            if (!decode.IsDone) return false;
            picture = decode.Result ?? PictureDecoder.Placeholder();
            // The downloaded bytes are no longer needed once decoded.
            request.Dispose();
            return true;
        }
    }

    /// <summary>The finished picture; a placeholder before it is done.</summary>
    public Texture Picture => picture ?? PictureDecoder.Placeholder();

    public void Dispose() => request?.Dispose();

    /// <summary>
    /// Only https addresses are fetched, so nobody on the way can swap a picture or read which
    /// were asked for. The service's own address is https too (the client refuses any other).
    /// </summary>
    public static bool IsAllowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0;

    /// <summary>An address as it may go into the log: without its query, which may carry a key.</summary>
    public static string ForLog(string? url)
    {
        if (url is null) return "(none)";
        int cut = url.IndexOfAny(['?', '#']);
        string shown = cut < 0 ? url : url[..cut];
        return shown.Length > 200 ? shown[..200] + "…" : shown;
    }
}
