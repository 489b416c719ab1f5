namespace Engine;

/// <summary>
/// An on/off switch. Every change of <see cref="isOn"/> is reported through
/// <see cref="onValueChanged"/>, whether a tap or code made it; in a group, switching one on
/// first switches the previous one off.
/// </summary>
public class Toggle : Selectable
{
    public readonly Notification<bool> onValueChanged = new();

    bool on;
    ToggleGroup? toggleGroup;

    /// <summary>Shown while the toggle is on.</summary>
    public Image? Checkmark { get; set; }

    public ToggleGroup? group
    {
        get => toggleGroup;
        set
        {
            if (toggleGroup == value) return;
            toggleGroup?.Remove(this);
            toggleGroup = value;
            value?.Add(this);
        }
    }

    public bool isOn
    {
        get => on;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        if (on == value) return;
        // The one toggle that is on in a group that needs one stays on.
        if (!value && toggleGroup is { allowSwitchOff: false } g && g.ActiveToggle == this) return;
        if (value) toggleGroup?.SwitchOthersOff(this, notify);
        on = value;
        ShowState();
        if (notify) onValueChanged.Invoke(on);
    }

    /// <summary>Called by the group: switches off without asking the group again.</summary>
    internal void SwitchOffForGroup(bool notify)
    {
        if (!on) return;
        on = false;
        ShowState();
        if (notify) onValueChanged.Invoke(false);
    }

    void ShowState()
    {
        if (Checkmark is not null) Checkmark.Enabled = on;
    }

    protected override void OnCreated() => ShowState();

    public override void OnPointerClick(PointerEvent e)
    {
        if (Usable) isOn = !isOn;
    }

    protected override void OnDestroyed() => group = null;
}

/// <summary>Makes its toggles exclusive: at most one is on.</summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> toggles = new();

    /// <summary>When false, the toggle that is on cannot be switched off by itself.</summary>
    public bool allowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;
    public Toggle? ActiveToggle => toggles.FirstOrDefault(t => t.isOn);
    public bool AnyTogglesOn => ActiveToggle is not null;

    internal void Add(Toggle t)
    {
        if (toggles.Contains(t)) return;
        toggles.Add(t);
        // A toggle joining while on wins; the others go off quietly.
        if (t.isOn) SwitchOthersOff(t, notify: false);
    }

    internal void Remove(Toggle t) => toggles.Remove(t);

    internal void SwitchOthersOff(Toggle keep, bool notify)
    {
        foreach (var t in toggles.ToArray())
            if (t != keep) t.SwitchOffForGroup(notify);
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in toggles.ToArray()) t.SwitchOffForGroup(notify);
    }
}
