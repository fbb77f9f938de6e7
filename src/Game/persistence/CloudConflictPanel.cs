using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The pop-up that offers the cloud copy: either the signed-in account changed, or the cloud copy has driven
/// further than the local progress. Its button replaces the local progress with the cloud copy; closing it keeps
/// the local progress. The back key does not close it.
/// </summary>
public class CloudConflictPanel : NavPopUp
{
    public const string CONFLICT_TEXT_LOCALIZATION = "str_cloud_advanced_game_detected";
    public const string USERCHANGED_TEXT_LOCALIZATION = "str_cloud_new_user";

    /// <summary>The message label.</summary>
    public TextLabel? lbInfo;

    /// <summary>Whether the message is the changed-account one (set by <see cref="Setup"/>).</summary>
    public bool userChangedDetected { get; private set; }

    public override void ConfigurePreShow(Action<NavPopUp>? callback)
    {
        backButtonAllowed = false;
        base.ConfigurePreShow(callback);
    }

    public void Setup(bool userChangedDetected)
    {
        this.userChangedDetected = userChangedDetected;
        string key = userChangedDetected ? USERCHANGED_TEXT_LOCALIZATION : CONFLICT_TEXT_LOCALIZATION;
        if (lbInfo != null) lbInfo.Text = LocalizationManager.instance?.GetLocalizedText(key) ?? key;
    }

    /// <summary>The button: the cloud copy replaces the local progress and the game restarts.</summary>
    public void DoButtonAction()
    {
        ClosePopup();
        CloudManager.instance?.ApplyCloudDataButton();
    }

    /// <summary>Closing the pop-up: the local progress stays and later uploads replace the cloud copy.</summary>
    public void DoCloseAction()
    {
        ClosePopup();
        CloudManager.instance?.KeepLocalData();
    }
}
