/*
 * Builds three picture lists, each by numbering items from zero and turning the number into a file
 * name and then an absolute address. None of them asks for a session.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Server.Media;

namespace Server.Http;

/// <summary>Lists of the service's own pictures, as absolute addresses on the host the caller used.</summary>
public static class MediaEndpoints
{
    public static void Map(WebApplication app)
    {
        static string Url(HttpContext context, string file) => $"{Replies.BaseUrl(context)}{MediaLibrary.UrlPrefix}/{file}";

        // The position in Sponsors picks the logo file, so reordering that list changes which
        // picture goes with which site.
        app.MapGet("/partners", (HttpContext context) => Replies.Json(
            SponsorArt.Sponsors.Select((s, i) => new { logo = Url(context, MediaLibrary.PartnerFile(i)), url = s.Site })));

        app.MapGet("/banners", (HttpContext context, MediaLibrary media) => Replies.Json(
            Enumerable.Range(0, media.BannerCount).Select(i => new { logo = Url(context, MediaLibrary.BannerFile(i)) })));

        // One loading picture is listed per sponsor; only the index is used.
        app.MapGet("/loading-screen", (HttpContext context) => Replies.Json(
            SponsorArt.Sponsors.Select((_, i) => new { logo = Url(context, MediaLibrary.LoadingFile(i)) })));
    }
}
