using Engine;

namespace Game.Menu;

/// <summary>
/// The two web links of the menu, build-time settings with the game's defaults here; the app may
/// replace <see cref="Current"/> at start. Every link opens in the system browser.
/// </summary>
public sealed class MenuLinks
{
    public const string DefaultBrandSite = "https://sponsor.example";
    public const string DefaultTermsOfUse = DefaultBrandSite + "/pliki/regulamin-gra.pdf";
    /// <summary>Tells the brand's statistics that a visit came from the game's banner.</summary>
    public const string BannerCampaignQuery = "?utm_source=game&utm_medium=baner&utm_campaign=main";

    static MenuLinks() => Runtime.StaticResets.Add(() => Current = new MenuLinks());

    public static MenuLinks Current { get; set; } = new();

    readonly string brandSite = DefaultBrandSite;
    readonly string termsOfUse = DefaultTermsOfUse;

    /// <summary>The brand's web site, without a trailing "/".</summary>
    public string BrandSite
    {
        get => brandSite;
        init => brandSite = Checked(value).TrimEnd('/');
    }

    /// <summary>The terms-of-use document (a PDF on the brand's site).</summary>
    public string TermsOfUse
    {
        get => termsOfUse;
        init => termsOfUse = Checked(value);
    }

    /// <summary>The site's root path with the banner's campaign query.</summary>
    public string BrandSiteFromBanner => BrandSite + "/" + BannerCampaignQuery;

    static string Checked(string value) =>
        PlatformServices.IsWebAddress(value) ? value : throw new ArgumentException($"A menu link must be an http or https address, got \"{value}\".");
}
