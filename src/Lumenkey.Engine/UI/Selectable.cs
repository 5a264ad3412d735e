using Lumenkey.Engine.Drawing;

namespace Lumenkey.Engine.UI;

/// <summary>
/// Base of the widgets: interactable (also off while a canvas group above says so), and a colour
/// tint of its target graphic for the normal, pressed and disabled looks.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    bool _interactable = true;
    public bool Interactable { get => _interactable; set { _interactable = value; ApplyLook(); } }
    Graphic? _target;
    /// <summary>Tinted by state; the graphic on the same entity when not set.</summary>
    public Graphic? TargetGraphic { get => _target ?? GetComponent<Graphic>(); set => _target = value; }
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed { get; private set; }

    /// <summary>Interactable, and no canvas group above it turns interaction off.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !IsActiveAndEnabled) return false;
        return CanvasGroup.Resolve(Transform).interactable;
    }

    protected internal override void OnEnable() => ApplyLook();
    protected internal override void OnDisable() { IsPressed = false; ApplyLook(); }
    protected internal override void OnUpdate() => ApplyLook();

    internal void ApplyLook()
    {
        var g = TargetGraphic;
        if (g == null) return;
        var c = !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : NormalColor;
        if (g.StateTint != c) g.StateTint = c;
    }

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        ApplyLook();
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        IsPressed = false;
        ApplyLook();
    }
}

/// <summary>A push button: OnClick runs when a press is released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks it as a tap would (automation).</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>An on/off switch; in a group, turning one on turns the others off.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    ToggleGroup? _group;
    public UiEvent<bool> OnValueChanged { get; } = new();
    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? Graphic { get; set; }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (_group != null && IsActiveAndEnabled) _group.Register(this);
            if (_group != null && _isOn && IsActiveAndEnabled) _group.NotifyOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool on) => Set(on, false);

    void Set(bool on, bool notify)
    {
        if (_isOn == on) { ShowGraphic(); return; }
        // A group that may not be left empty keeps its last toggle on.
        if (!on && _group != null && _group.IsActiveAndEnabled && !_group.AllowSwitchOff && _group.OnlyOn(this) && notify && !_group.Switching)
        { ShowGraphic(); return; }
        _isOn = on;
        ShowGraphic();
        if (on && _group != null && _group.IsActiveAndEnabled) _group.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(on);
    }

    void ShowGraphic()
    {
        if (Graphic != null && Graphic.Enabled != _isOn) Graphic.Enabled = _isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group != null) { _group.Register(this); if (_isOn) _group.NotifyOn(this); }
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable()) return;
        IsOn = !_isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless AllowSwitchOff).</summary>
public sealed class ToggleGroup : Behaviour
{
    readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff { get; set; }
    internal bool Switching;

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool OnlyOn(Toggle t) => t.IsOn && _toggles.All(o => o == t || !o.IsOn);

    internal void NotifyOn(Toggle on)
    {
        Switching = true;
        try
        {
            foreach (var t in _toggles.ToArray())
                if (t != on && t.IsOn) t.IsOn = false;
        }
        finally { Switching = false; }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        Switching = true;
        try
        {
            foreach (var t in _toggles.ToArray())
                if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
        finally { Switching = false; }
    }
}
