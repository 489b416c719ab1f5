using System.Collections;
using System.Numerics;
using Engine;
using Game.Backend;

namespace Game.Menu;

/// <summary>
/// The partners' logos in a scrolling list; a touch on a logo opens the partner's page. The
/// logos are cached, so with the service out of reach the last ones received still show.
/// </summary>
public sealed class PartnersPanel : Panel
{
    /// <summary>Cached logos know no address: their rows open nothing (the platform opens only web addresses).</summary>
    public const string CachedAddress = "about:blank";

    /// <summary>The container of the rows, inside a scrolling view.</summary>
    public Transform? content;
    /// <summary>Makes one row under the given container.</summary>
    public Func<Transform, PartnerTemplateButton>? partnerTemplate;

    /// <summary>Whether the rows shown came from the cache, for the view's note and tests.</summary>
    public bool ShowingCache { get; private set; }
    /// <summary>Shown while the rows come from the cache.</summary>
    public SceneObject? offlineNote;
    /// <summary>The latest write of fresh logos into the cache.</summary>
    public BackgroundJob<int>? CacheWrite { get; private set; }

    PictureCache Cache => PictureCache.Partners(Runtime.Platform.DataFolder);

    public override void OpenRight(Panel? caller)
    {
        base.OpenRight(caller);
        ClearRows();
        offlineNote?.SetActive(false);
        Data.Instance?.GetPartners(SetPartnerList);
    }

    void ClearRows()
    {
        if (content is null) return;
        foreach (var row in content.Children.ToList()) SceneObject.Destroy(row.SceneObject);
    }

    /// <summary>Completion of the partner request; no list when it failed.</summary>
    public void SetPartnerList(List<Partner>? list)
    {
        if (list is not null)
        {
            ShowingCache = false;
            foreach (var partner in list) AddRow(partner.URL, partner.texture);
            // The request left the loading overlay showing for this.
            MenuManager.Instance?.ToggleLoadingPanel();
            // A failed download is a placeholder: it would overwrite a good logo, so the cache keeps that position.
            var logos = list.TakeWhile(p => p.texture is { Name: not "placeholder" }).Select(p => p.texture!).ToList();
            if (logos.Count > 0) CacheWrite = Cache.Save(logos);
            return;
        }
        if (!File.Exists(Cache.PathOf(0)))
        {
            CloseLeft();
            return;
        }
        StartRoutine(ShowCached());
    }

    /// <summary>The cached logos, decoded off the frame; with none that loads the panel goes back.</summary>
    IEnumerator ShowCached()
    {
        var job = Cache.LoadAllInBackground();
        yield return Wait.Until(() => job.IsDone);
        if (job.Result is not { Count: > 0 })
        {
            CloseLeft();
            yield break;
        }
        ShowingCache = true;
        offlineNote?.SetActive(true);
        foreach (var logo in job.Result ?? []) AddRow(CachedAddress, logo);
    }

    void AddRow(string? url, Texture? logo)
    {
        if (content is null || partnerTemplate is null) return;
        partnerTemplate(content).Set(url, logo);
    }

    public static Texture? LoadPNG(string filePath) => PictureCache.LoadPNG(filePath);
}

/// <summary>One partner's row: the logo, and the partner's page opened as soon as a touch goes down on it.</summary>
public sealed class PartnerTemplateButton : Component
{
    /// <summary>The partner's web page.</summary>
    public string? URL;
    /// <summary>Shows the logo; the row's own image when not set.</summary>
    public Image? logo;

    protected override void OnCreated()
    {
        var trigger = GetComponent<PointerTrigger>() ?? SceneObject.AddComponent<PointerTrigger>();
        // On the press, not the release: a touch that starts a scroll opens the page too.
        trigger.Add(PointerEventType.PointerDown, _ => Open());
    }

    public void Set(string? url, Texture? tex)
    {
        URL = url;
        var target = logo ?? GetComponent<Image>();
        if (target is null || tex is null) return;
        target.Sprite = new Sprite(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100f);
        target.PreserveAspect = true;
    }

    /// <summary>Only web addresses open; anything else (the cached rows' "about:blank") opens nothing.</summary>
    public void Open()
    {
        if (URL is not null) Runtime.Platform.OpenUrl(URL);
    }
}
