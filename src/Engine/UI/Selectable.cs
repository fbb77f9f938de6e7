using System.Numerics;

namespace Zorq.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum SelectableTransition { None, ColorTint }

/// <summary>The tints of a control's target graphic in each state (multiplied with its own colour at the start).</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Selected, Disabled;
    public float ColorMultiplier;
    /// <summary>Seconds of unscaled time a change of tint takes.</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.white, Highlighted = new Color(0.96f, 0.96f, 0.96f), Pressed = new Color(0.78f, 0.78f, 0.78f),
        Selected = new Color(0.96f, 0.96f, 0.96f), Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f), ColorMultiplier = 1, FadeDuration = 0.1f,
    };
}

/// <summary>
/// A control that the pointer can press: it knows whether it is interactable (its own flag and the canvas groups
/// above), whether the pointer is over it or pressing it, and tints its <see cref="TargetGraphic"/> for each state
/// (and, with <see cref="PressedScale"/> below 1, shrinks while pressed).
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [SerializeField] private bool _interactable = true;
    private bool _pointerInside, _pointerDown, _selected;
    private Color _baseColor;
    private bool _baseKnown;
    private Color _fromTint = Color.white, _toTint = Color.white, _tint = Color.white;
    private float _fadeTime = 1f, _fadeLength;
    private bool _tintPending;
    private float _scale = 1f, _fromScale = 1f, _toScale = 1f;
    private SelectionState _shown = (SelectionState)(-1);

    [field: SerializeField] public Graphic? TargetGraphic { get; set; }
    [field: SerializeField] public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;
    [field: SerializeField] public ColorBlock Colors { get; set; } = ColorBlock.Default;
    /// <summary>Scale of the control while pressed (1: none).</summary>
    [field: SerializeField] public float PressedScale { get; set; } = 1f;

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; if (!value && EventSystem.current?.currentSelectedGameObject == GameObject) EventSystem.current.SetSelectedGameObject(null); }
    }

    /// <summary>Its own flag and every canvas group above let it take input.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.StateOf(Transform).Interactable;

    public bool IsPointerInside => _pointerInside;
    public bool IsPressed => _pointerDown && _pointerInside && IsInteractable();

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            if (_selected) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => Apply(instant: true);

    protected override void OnDisable()
    {
        _pointerDown = _pointerInside = _selected = false;
        Apply(instant: true);
        if (_scale != 1f) SetScale(1f);
    }

    protected override void Update() => Apply(instant: false);

    private void Apply(bool instant)
    {
        var state = CurrentState;
        if (state != _shown)
        {
            _shown = state;
            var c = Colors;
            var tint = state switch
            {
                SelectionState.Highlighted => c.Highlighted, SelectionState.Pressed => c.Pressed,
                SelectionState.Selected => c.Selected, SelectionState.Disabled => c.Disabled, _ => c.Normal,
            };
            float m = c.ColorMultiplier > 0 ? c.ColorMultiplier : 1f;
            tint = new Color(tint.r * m, tint.g * m, tint.b * m, tint.a * m);
            _fromTint = _tint;
            _toTint = tint;
            _fadeLength = instant ? 0f : c.FadeDuration;
            _fadeTime = 0f;
            _fromScale = _scale;
            _toScale = PressedScale != 1f && state == SelectionState.Pressed ? PressedScale : 1f;
            _tintPending = true;
        }
        if (!_tintPending) return;
        // tint and press scale move together over the fade
        _fadeTime = _fadeLength <= 0f ? 1f : MathF.Min(1f, _fadeTime + (float)EngineContext.Current.TimeState.UnscaledDeltaTime / _fadeLength);
        if (_scale != _toScale) SetScale(_fromScale + (_toScale - _fromScale) * _fadeTime);
        _tint = Color.Lerp(_fromTint, _toTint, _fadeTime);
        if (_fadeTime >= 1f) _tintPending = false;
        if (Transition != SelectableTransition.ColorTint || TargetGraphic is null || TargetGraphic.IsDestroyed) return;
        if (!_baseKnown) { _baseColor = TargetGraphic.Color; _baseKnown = true; }
        var b = _baseColor;
        TargetGraphic.CrossFadeColor(new Color(b.r * _tint.r, b.g * _tint.g, b.b * _tint.b, b.a * _tint.a));
    }

    private void SetScale(float s)
    {
        var ls = Transform.LocalScale;
        float k = s / _scale;
        Transform.LocalScale = new Vector3(ls.X * k, ls.Y * k, ls.Z);
        _scale = s;
    }

    /// <summary>The colour the target graphic has without any state tint (set it when the control is recoloured).</summary>
    public void SetBaseColor(Color c) { _baseColor = c; _baseKnown = true; _shown = (SelectionState)(-1); _fadeLength = 0; }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pointerDown = true;
        EventSystem.current?.SetSelectedGameObject(GameObject);
        Apply(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData e) { _pointerDown = false; Apply(instant: false); }
    public virtual void OnPointerEnter(PointerEventData e) { _pointerInside = true; Apply(instant: false); }
    public virtual void OnPointerExit(PointerEventData e) { _pointerInside = false; Apply(instant: false); }
    public virtual void OnSelect(EventSystem system) { _selected = true; }
    public virtual void OnDeselect(EventSystem system) { _selected = false; }
}

/// <summary>A control that raises <see cref="OnClick"/> when tapped while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public DesignerEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>An on/off control: a tap flips it (or, in a group that may not be empty, turns it on); <see cref="Graphic"/> shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] private bool _isOn;
    private ToggleGroup? _group;

    [field: SerializeField] public Graphic? Graphic { get; set; }
    public DesignerEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (value != null && IsActiveAndEnabled) value.Register(this);
            if (_isOn && value != null && IsActiveAndEnabled) value.NotifyOn(this);
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    /// <summary>Changes the state without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        if (!value && _group != null && !_group.AllowSwitchOff && _group.IsOnlyOn(this) && IsActiveAndEnabled) return;
        _isOn = value;
        if (value && _group != null && IsActiveAndEnabled) _group.NotifyOn(this);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowGraphic() { if (Graphic != null && !Graphic.IsDestroyed) Graphic.Enabled = _isOn; }

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        if (_isOn) _group?.NotifyOn(this);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    [field: SerializeField] public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in _toggles) if (o != t && o.IsOn) return false;
        return t.IsOn;
    }

    /// <summary>Turns every other toggle off.</summary>
    public void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray()) if (t != on && t.IsOn) { t.IsOn = false; }
    }

    public bool AnyTogglesOn() { foreach (var t in _toggles) if (t.IsOn) return true; return false; }
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);
    public void SetAllTogglesOff() { bool allow = AllowSwitchOff; AllowSwitchOff = true; foreach (var t in _toggles.ToArray()) t.IsOn = false; AllowSwitchOff = allow; }
}
