using System.Text;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The mark on a developer device: tapped, it opens a panel with the build's version and what the analytics do with
/// this device's events (sending or not, the project, the gate's flags, essentials only or all); tapped again it closes.
/// </summary>
public sealed class DeveloperWatermark : Behaviour
{
    public GameObject? infoPanel;
    public RichTextLabel? txtInfo;

    protected override void Start()
    {
        infoPanel?.SetActive(false);
        BuildText();
    }

    public void Pressed_Button()
    {
        if (infoPanel is null) return;
        if (!infoPanel.ActiveSelf)
        {
            BuildText();
            infoPanel.SetActive(true);
        }
        else infoPanel.SetActive(false);
    }

    private void BuildText()
    {
        if (txtInfo != null && InfoText() is { } text) txtInfo.text = text;
    }

    /// <summary>The panel's text, or none while there is no analytics manager.</summary>
    public static string? InfoText()
    {
        if (ManagerAnalytics.instance is not { } a) return null;
        static string Flag(string format, bool on) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, on ? "green" : "red", on ? "True" : "False");
        var s = new StringBuilder();
        s.Append('v').Append(Application.version);
        s.Append(" | <b><color=").Append(a.SendsMetrics ? "green" : "red").Append('>')
         .Append(a.SendsMetrics ? "SENDING METRICS" : "NOT SENDING METRICS").Append("</color></b> ");
        s.Append('\n').Append("Analytics project").Append(": <b>").Append(a.DebugMetrics ? " TestProject" : "Production").Append("</b>");
        s.Append('\n').Append(Flag("validCountry:<b><color={0}>{1}</color></b> ", a.IsValidCountry))
         .Append(Flag("payingUser:<b><color={0}>{1}</color></b> ", a.IsPayingUser))
         .Append(Flag("DebugMetrics:<color={0}><b>{1}</color></b>", a.DebugMetrics));
        s.Append('\n').Append("Events: <b>").Append(a.OnlyEssentialMetrics ? "Only Essentials" : "All").Append("</b>");
        return s.ToString();
    }
}

/// <summary>Developer buttons on the cloud-save manager: upload now, apply the downloaded copy, delete the cloud copy.</summary>
public sealed class CloudTest : Behaviour
{
    /// <summary>Uploads the current cloud data (only while online and with cloud saving on, as any upload).</summary>
    public void SaveButton() => CloudManager.instance?.LaunchOnSave(null);

    public void LoadButton() { }

    /// <summary>Applies the downloaded cloud data over the local saves, then reloads the game.</summary>
    public void ResolveConflictWithCloudButton() => CloudManager.instance?.ApplyCloudDataButton();

    public void DeleteCloud() => CloudManager.instance?.DeleteCloud();
}
