namespace Zorq.Engine;

/// <summary>
/// A one-line text field: a tap selects it, and while it is selected the typed characters go into <see cref="Text"/>
/// (Backspace takes the last one back, Return ends the editing). <see cref="TextComponent"/> shows the text with a
/// blinking caret while editing; <see cref="Placeholder"/> shows instead while the text is empty and the field is
/// not being edited. Control characters are never taken, and the text stays within <see cref="CharacterLimit"/>.
/// </summary>
public sealed class InputField : Selectable
{
    [field: SerializeField] public TextLabel? TextComponent { get; set; }
    [field: SerializeField] public TextLabel? Placeholder { get; set; }
    /// <summary>The most characters the field takes (0: no limit).</summary>
    [field: SerializeField] public int CharacterLimit { get; set; } = 120;
    public DesignerEvent<string> OnValueChanged { get; } = new();
    public DesignerEvent<string> OnEndEdit { get; } = new();

    private string _text = "";
    private float _blinkStart;

    /// <summary>The text typed so far. Setting it shows it at once, without <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => _text;
        set { _text = Limit(Clean(value ?? "")); Show(); }
    }

    /// <summary>True while the field takes the keyboard.</summary>
    public bool IsFocused { get; private set; }

    public override void OnSelect(EventSystem system)
    {
        base.OnSelect(system);
        if (!IsInteractable()) return;
        IsFocused = true;
        _blinkStart = Time.unscaledTime;
        Show();
    }

    public override void OnDeselect(EventSystem system)
    {
        base.OnDeselect(system);
        EndEdit();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EndEdit();
    }

    protected override void Update()
    {
        if (!IsFocused) return;
        string before = _text;
        var typed = Input.inputString;
        if (typed.Length > 0) _text = Limit(_text + Clean(typed));
        if (Input.GetKeyDown(KeyCode.Backspace) && _text.Length > 0)
            _text = _text[..^(char.IsLowSurrogate(_text[^1]) && _text.Length > 1 ? 2 : 1)];
        if (!string.Equals(before, _text, StringComparison.Ordinal))
        {
            _blinkStart = Time.unscaledTime;
            OnValueChanged.Invoke(_text);
        }
        if (Input.GetKeyDown(KeyCode.Return))
        {
            if (EventSystem.current?.currentSelectedGameObject == GameObject) EventSystem.current.SetSelectedGameObject(null);
            EndEdit();
            return;
        }
        Show();
    }

    private void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Show();
        OnEndEdit.Invoke(_text);
    }

    /// <summary>The text, with the caret in the first half of each second of editing, or the placeholder.</summary>
    private void Show()
    {
        bool caret = IsFocused && (Time.unscaledTime - _blinkStart) % 1f < 0.5f;
        if (TextComponent != null) TextComponent.Text = caret ? _text + "|" : _text;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0 && !IsFocused;
    }

    private string Limit(string s)
    {
        if (CharacterLimit <= 0 || s.Length <= CharacterLimit) return s;
        int n = CharacterLimit;
        if (char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }

    private static string Clean(string s)
    {
        if (!s.Any(char.IsControl)) return s;
        return new string(s.Where(c => !char.IsControl(c)).ToArray());
    }
}
