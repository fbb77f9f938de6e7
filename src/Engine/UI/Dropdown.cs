using System.Numerics;

namespace Zorq.Engine;

/// <summary>
/// A button that shows its chosen option and, when tapped, opens a list of all of them over the whole UI; tapping
/// an option chooses it, tapping anywhere else closes the list. The list is built from <see cref="Template"/> (kept
/// switched off): its first <see cref="Toggle"/> is the item copied for each option, the first label inside it
/// showing the option's text.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData(string text, Sprite? image = null)
    {
        public string Text { get; set; } = text;
        public Sprite? Image { get; set; } = image;
    }

    private int _value;
    private GameObject? _list, _blocker;

    [field: SerializeField] public RectTransform? Template { get; set; }
    [field: SerializeField] public TextLabel? CaptionText { get; set; }
    public List<OptionData> Options { get; } = new();
    public DesignerEvent<int> OnValueChanged { get; } = new();

    public bool IsExpanded => _list != null && !_list.IsDestroyed;

    public int Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts) { foreach (var t in texts) Options.Add(new OptionData(t)); RefreshShownValue(); }
    public void ClearOptions() { Options.Clear(); _value = 0; RefreshShownValue(); }

    public void RefreshShownValue()
    {
        if (CaptionText != null && !CaptionText.IsDestroyed) CaptionText.Text = Options.Count > 0 ? Options[Math.Clamp(_value, 0, Options.Count - 1)].Text : "";
    }

    protected override void Start() { Template?.GameObject.SetActive(false); RefreshShownValue(); }

    protected override void OnDisable() { base.OnDisable(); Hide(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void Show()
    {
        if (IsExpanded || Template is null || Options.Count == 0) return;
        var root = UISystem.RootCanvasOf(Transform);
        if (root is null) return;

        // a see-through cover over the whole canvas closes the list when tapped outside it
        _blocker = new GameObject("Blocker", typeof(RectTransform)) { Layer = GameObject.Layer };
        _blocker.Transform.SetParent(root.Transform, false);
        ((RectTransform)_blocker.Transform).StretchToParent();
        var cover = _blocker.AddComponent<Canvas>();
        cover.OverrideSorting = true;
        cover.SortOrder = 29999;
        _blocker.AddComponent<GraphicRaycaster>();
        _blocker.AddComponent<Image>().Color = Color.clear;
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        // the list, where the template sits, drawn above the cover
        var list = Instantiate(Template.GameObject, Template.Parent);
        list.Name = "Dropdown List";
        list.SetActive(true);
        var lc = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        lc.OverrideSorting = true;
        lc.SortOrder = 30000;
        if (list.GetComponent<GraphicRaycaster>() is null) list.AddComponent<GraphicRaycaster>();
        _list = list;

        var itemToggle = list.GetComponentInChildren<Toggle>(true);
        if (itemToggle is null) { Hide(); return; }
        var item = itemToggle.GameObject;
        var parent = item.Transform.Parent!;
        var itemRt = (RectTransform)item.Transform;
        float h = itemRt.Size.Y;
        for (int i = 0; i < Options.Count; i++)
        {
            var copy = i == 0 ? item : Instantiate(item, parent);
            copy.Name = "Item " + i + ": " + Options[i].Text;
            copy.SetActive(true);
            var crt = (RectTransform)copy.Transform;
            crt.AnchoredPosition = itemRt.AnchoredPosition - new Vector2(0, h * i);
            var toggle = copy.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(i == _value);
            int index = i;
            toggle.OnValueChanged.RemoveAllListeners();
            toggle.OnValueChanged.AddListener(_ => Choose(index));
            if (copy.GetComponentInChildren<TextLabel>(true) is { } label) label.Text = Options[i].Text;
        }
        // the list's own height follows the options (from its top down)
        if (parent is RectTransform content)
            content.SetSizeWithCurrentAnchors(1, h * Options.Count);
    }

    private void Choose(int index)
    {
        Value = index;
        Hide();
    }

    public void Hide()
    {
        if (_list != null) Destroy(_list);
        if (_blocker != null) Destroy(_blocker);
        _list = _blocker = null;
    }
}
