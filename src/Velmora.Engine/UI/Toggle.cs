namespace Velmora.Engine.UI;

/// <summary>An on/off switch; in a group, turning one on turns the others off.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? registeredGroup;

    /// <summary>Shown while on (a tick); hidden while off.</summary>
    public Graphic? Graphic;

    public ToggleGroup? Group;

    public UIEvent<bool> OnValueChanged = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    /// <summary>Changes the state without calling the listeners (set-up from stored settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public override void Awake()
    {
        base.Awake();
        ShowGraphic();
    }

    public override void OnEnable()
    {
        base.OnEnable();
        SetGroup(Group);
        ShowGraphic();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        registeredGroup?.Unregister(this);
        registeredGroup = null;
    }

    private void SetGroup(ToggleGroup? group)
    {
        if (registeredGroup == group) return;
        registeredGroup?.Unregister(this);
        registeredGroup = group;
        group?.Register(this);
        if (isOn) group?.NotifyOn(this, false);
    }

    private void Set(bool value, bool notify)
    {
        if (Group != registeredGroup && IsActiveAndEnabled) SetGroup(Group);
        if (isOn == value) return;
        // The last toggle on in a group that must keep one stays on.
        if (!value && Group is { AllowSwitchOff: false } g && g.IsOnlyOneOn(this) && registeredGroup == g) return;
        isOn = value;
        if (value) Group?.NotifyOn(this, notify);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    private void ShowGraphic()
    {
        if (Graphic.Exists()) Graphic!.Enabled = isOn;
    }

    internal void ForceOff(bool notify)
    {
        if (!isOn) return;
        isOn = false;
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(false);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }
}

/// <summary>Toggles of which at most one is on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff;

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool IsOnlyOneOn(Toggle t)
    {
        foreach (var other in toggles)
            if (other != t && other.IsOn) return false;
        return true;
    }

    internal void NotifyOn(Toggle on, bool notify)
    {
        foreach (var other in toggles.ToArray())
        {
            if (other == on || !other.IsOn) continue;
            // Turning the others off goes past the keep-one rule: the new one is on.
            other.ForceOff(notify);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles)
            if (t.IsOn) return true;
        return false;
    }

    public void SetAllTogglesOff()
    {
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in toggles.ToArray()) t.IsOn = false;
        AllowSwitchOff = old;
    }
}
