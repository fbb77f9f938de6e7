using System.Collections;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// A row of icons for the steering scheme (wheel, tilt, arrow buttons): a tap stores the choice in the player record
/// and fades the icons so only the chosen one is lit. The HUD reads the stored scheme each time it is configured.
/// </summary>
public sealed class UIControlsHut : Behaviour
{
    public UIControl[] controls = Array.Empty<UIControl>();

    private static PlayerInfo_DAO? Record => ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData;

    /// <summary>The stored scheme as the row shows it (a new profile's default buttons are the arrow buttons).</summary>
    public static ControlType Shown(ControlType stored) => stored == ControlType.Default_buttons ? ControlType.Buttons : stored;

    protected override void Awake()
    {
        var shown = Shown(Record?.controlType ?? ControlType.Default_buttons);
        foreach (var c in controls) c?.InstantFade(c.control == shown);
    }

    public void SelectControl(ControlType control)
    {
        var record = Record;
        if (record is null || control != record.controlType)
            foreach (var c in controls) c?.FadeImage(c.control == control);
        if (record != null) record.controlType = control;
    }
}

/// <summary>One icon of the steering-scheme row: a tap chooses its scheme; it fades between lit and dim on real time.</summary>
public sealed class UIControl : Behaviour, IPointerClickHandler
{
    public UIControlsHut? controlHut;
    public ControlType control;
    public Image? sprite;
    public Color colorFadeout = new(1f, 1f, 1f, 0.35f);
    public float fadeTime = 0.15f;
    public bool selected;

    private Routine? _fade;

    /// <summary>The row the icon sits in (each pause screen has its own), else the first row found in the scene.</summary>
    protected override void Awake() => controlHut = GetComponentInParent<UIControlsHut>() ?? EngineObject.FindFirstObjectOfType<UIControlsHut>();

    public void OnPointerClick(PointerEventData e) => controlHut?.SelectControl(control);

    public void InstantFade(bool selected)
    {
        if (sprite != null) sprite.Color = selected ? Color.white : colorFadeout;
        this.selected = selected;
    }

    public void FadeImage(bool selected)
    {
        if (selected == this.selected) return;
        if (_fade != null) StopRoutine(_fade);
        _fade = IsActiveAndEnabled ? StartRoutine(Fade(selected)) : null;
        if (_fade is null) InstantFade(selected);
    }

    private IEnumerator Fade(bool lighting)
    {
        float timer = 0f;
        var from = lighting ? colorFadeout : Color.white;
        var to = lighting ? Color.white : colorFadeout;
        while (true)
        {
            if (timer >= fadeTime)
            {
                selected = lighting;
                _fade = null;
                yield break;
            }
            timer += Time.unscaledDeltaTime;
            if (sprite != null) sprite.Color = Color.Lerp(from, to, Math.Clamp(timer / fadeTime, 0f, 1f));
            yield return null;
        }
    }
}
