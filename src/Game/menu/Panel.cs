using System.Collections;
using System.Numerics;
using Engine;

namespace Game.Menu;

/// <summary>
/// Base of every menu screen: a rectangle spanning the canvas that slides in and out
/// horizontally (or, as an overlay, simply appears and hides), remembers the panel it was opened
/// from and goes back to it. Menu code always calls the virtual operations, so a panel's own
/// override runs whoever opens or closes it.
/// </summary>
public class Panel : Component
{
    /// <summary>Rate of the slide: each frame covers frame time × animSpeed of the remaining distance.</summary>
    public float animSpeed = 5f;
    /// <summary>True: going back slides out and reopens the caller. False: an overlay that going back only hides.</summary>
    public bool anim = true;
    /// <summary>Brand banner; a click opens the brand's web site.</summary>
    public Button? vortanBanner;
    /// <summary>A click goes back.</summary>
    public Button? backButton;
    /// <summary>The panel to return to when going back.</summary>
    protected Panel? callerPanel;

    /// <summary>The recorded caller, for the menu and tests.</summary>
    public Panel? CallerPanel => callerPanel;

    /// <summary>True while a slide that ends hidden is running.</summary>
    public bool IsSlidingOut { get; private set; }

    /// <summary>The panel's local position in canvas units (the slide moves it; the vertical part stays 0).</summary>
    public Vector2 LocalPosition
    {
        get => Rect.AnchoredPosition;
        private set => Rect.AnchoredPosition = value;
    }

    UiRect Rect => GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    /// <summary>Base wiring; subclasses that wire buttons of their own call it first.</summary>
    protected override void OnFirstActive()
    {
        backButton?.onClick.Subscribe(this, () => CloseLeft());
        vortanBanner?.onClick.Subscribe(this, () => OpenVortanSite());
    }

    public virtual void OpenVortanSite() => Runtime.Platform.OpenUrl(MenuLinks.Current.BrandSiteFromBanner);

    /// <summary>Goes forward to this panel: the caller slides out to the left, this one in from the right.</summary>
    public virtual void OpenRight(Panel? caller)
    {
        StopAllRoutines();
        caller?.CloseRight();
        SceneObject.SetActive(true);
        BeginMove(SlideWidth(), 0, true);
        if (caller is not null) callerPanel = caller;
    }

    /// <summary>Shows this panel as an overlay where it stands; the caller stays in view underneath.</summary>
    public virtual void Open(Panel? caller)
    {
        SceneObject.SetActive(true);
        if (caller is not null) callerPanel = caller;
    }

    /// <summary>Brings this panel back in from the left (the panel above it went back).</summary>
    public virtual void OpenLeft(Panel? caller)
    {
        StopAllRoutines();
        SceneObject.SetActive(true);
        BeginMove(-SlideWidth(), 0, true);
        if (caller is not null) callerPanel = caller;
    }

    /// <summary>Goes back: an overlay hides; a sliding panel slides out to the right and its caller comes back.</summary>
    public virtual void CloseLeft()
    {
        if (!anim)
        {
            SceneObject.SetActive(false);
            return;
        }
        StopAllRoutines();
        BeginMove(0, SlideWidth(), false);
        callerPanel?.OpenLeft(null);
    }

    /// <summary>Slides this panel out to the left; the next panel's OpenRight calls it.</summary>
    public virtual void CloseRight()
    {
        StopAllRoutines();
        BeginMove(0, -SlideWidth(), false);
    }

    /// <summary>The panel's confirm action (Enter); the base does nothing.</summary>
    public virtual void EnterClick() { }

    /// <summary>
    /// The device back key (Escape) while this panel is on top: an overlay hides, a panel that
    /// was opened from another goes back to it; a panel with nowhere to go back to stays.
    /// </summary>
    public virtual void BackKey()
    {
        if (!anim || callerPanel is not null) CloseLeft();
    }

    /// <summary>Starts the slide; a hidden panel does not slide (and stays hidden).</summary>
    void BeginMove(float from, float to, bool enable)
    {
        if (!IsActiveAndEnabled) return;
        IsSlidingOut = !enable;
        StartRoutine(Move(from, to, enable));
    }

    protected override void OnDisabled() => IsSlidingOut = false;

    /// <summary>
    /// The slide: starts at (from, 0), each frame moves the fraction frame time × animSpeed of the
    /// remaining way, and ends one frame after it comes within 0.1 of the target (no snap);
    /// then the object is activated or deactivated.
    /// </summary>
    public IEnumerator Move(float from, float to, bool enable)
    {
        LocalPosition = new Vector2(from, 0);
        var target = new Vector2(to, 0);
        float d = Vector2.Distance(LocalPosition, target);
        while (d > 0.1f)
        {
            d = Vector2.Distance(LocalPosition, target);
            float t = MathUtil.Clamp01(Runtime.Clock.FrameDuration * animSpeed);
            var step = LocalPosition + (target - LocalPosition) * t;
            LocalPosition = new Vector2(step.X, step.Y);
            yield return Wait.EndOfFrame;
        }
        IsSlidingOut = false;
        SceneObject.SetActive(enable);
    }

    /// <summary>Width of the root of the panel's hierarchy (the canvas) in canvas units, read now.</summary>
    protected float SlideWidth()
    {
        var root = Transform;
        while (root.Parent is not null) root = root.Parent;
        if (root.SceneObject.GetComponent<UiRect>() is { } r && r.LocalRect.width > 0) return r.LocalRect.width;
        if (root.SceneObject.GetComponent<Canvas>() is { } canvas) return canvas.SizeFor(Runtime.Platform.ScreenSize).X;
        return Runtime.Platform.ScreenSize.X;
    }
}
