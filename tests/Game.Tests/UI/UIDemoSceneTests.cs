/*
 * Runs the demo scene in a headless host and reads the outcome from the UINavigationManager
 * singleton and its screens. Open loads the scene and returns once the list screen takes input;
 * the test then owns the host and disposes it. Named finds a node, CentreOf turns it into a screen
 * point and host.Click presses there, so layout, masking and raycasts are tested along with the
 * navigation. Waits between clicks matter, because a press during a transition may find input
 * blocked.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Tests.UI;

/// <summary>The UI demo scene played with the pointer and the back key, as a player would.</summary>
[Collection("Game")]
public class UIDemoSceneTests
{
    private static HeadlessHost Open()
    {
        GameContent.RegisterAll();
        var host = new HeadlessHost();
        // The language is set before the scene loads, since the tests compare English texts. The
        // additive load keeps this object alive beside the scene.
        new GameObject("Localization").AddComponent<LocalizationManagerImpl>().SetLanguage(LocalizationManager.Language.EN);
        host.LoadScene(UIDemoScene.SceneName, LoadSceneMode.Additive);
        // The manager may not exist in the first frames, hence the null check; the limit of 120
        // turns a scene that never gets ready into a failure and not a hang.
        Assert.True(host.StepUntil(() => UINavigationManager.instance?.currentScreen is UIDemoListScreen && UINavigationManager.instance.IsInputEnabled(), 120));
        host.StepSeconds(0.6); // the top bar's drop and the intro
        return host;
    }

    /// <summary>
    /// Gives the centre in screen coordinates, as host.Click expects; the object must have a
    /// RectTransform or the cast throws.
    /// </summary>
    private static Vector2 CentreOf(GameObject go)
    {
        var r = ((RectTransform)go.Transform).GetScreenRect();
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    /// <summary>
    /// Searches inactive children too and throws if nothing matches. Names such as "Open" repeat in
    /// every row, so pass the row itself to get the right button.
    /// </summary>
    private static GameObject Named(string name, Component under)
        => under.GetComponentsInChildren<Transform>(true).First(t => t.GameObject.Name == name).GameObject;

    [Fact]
    public void The_list_opens_a_car_and_back_returns_to_the_list()
    {
        using var host = Open();
        var nav = UINavigationManager.instance!;
        var list = (UIDemoListScreen)nav.currentScreen!;
        Assert.Equal(UIDemoListScreen.Cars.Length, list.rows.Count);
        var topbar = nav.GetTopBar<UITopbar>()!;
        Assert.True(topbar.IsShowed());
        Assert.Equal("CARS", topbar.titleSwap!.labelA!.Text);

        host.Click(CentreOf(Named("Open", list.rows[2])));
        Assert.True(host.StepUntil(() => nav.IsInputEnabled(), 60));
        var details = Assert.IsType<UIDemoDetailScreen>(nav.currentScreen);
        Assert.Equal("KESTREL", details.lbTitle!.Text);
        // The second title goes to label B because the top bar alternates its two layers; "CARS"
        // went to A.
        Assert.Equal("DETAILS", topbar.titleSwap.labelB!.Text);
        host.StepSeconds(0.5);
        Assert.False(list.canvas!.Enabled);

        // The key is held across one step so that a frame can see it down; released at once, the
        // press would be missed.
        host.Pointer.HoldKey(KeyCode.Escape);
        host.Step();
        host.Pointer.ReleaseKey(KeyCode.Escape);
        Assert.True(host.StepUntil(() => nav.currentScreen == list && nav.IsInputEnabled(), 60));
        host.StepSeconds(0.5);
        Assert.False(details.canvas!.Enabled);
        // Checked last, so that errors logged anywhere in the run count.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_detail_buttons_open_the_shared_pop_ups_queue_toasts_and_flash_the_screen()
    {
        using var host = Open();
        var nav = UINavigationManager.instance!;
        var list = (UIDemoListScreen)nav.currentScreen!;
        host.Click(CentreOf(Named("Open", list.rows[0])));
        host.StepSeconds(0.5);
        var details = (UIDemoDetailScreen)nav.currentScreen!;

        host.Click(CentreOf(Named("Notice", details)));
        Assert.IsType<UIGenericPopup>(nav.currentPopUp);
        // Gives the pop-up time to enable input; before that, Accept would run its callback but
        // not close it.
        host.StepSeconds(0.4);
        var notice = (UIGenericPopup)nav.currentPopUp!;
        Assert.Equal("Accept", notice.txtGoodOption!.Text);
        host.Click(CentreOf(notice.btnGoodOption!));
        Assert.Null(nav.currentPopUp);
        // Accepting also starts a flash, so the fade colour is already visible in the same frame.
        Assert.True(EngineObject.FindFirstObjectOfType<ZORQ_Fade>()!.GetCurrentColor().a > 0f);
        host.StepSeconds(0.4);

        host.Click(CentreOf(Named("Toast", details)));
        // The first toast holds the place, so the second waits in the queue for its placement and
        // priority: one toast live, one pending.
        host.Click(CentreOf(Named("Toast", details)));
        var service = AdvancedToastsManager.instance!;
        var toast = (UIDemoToast)service.toasts.Single();
        Assert.True(toast.IsShowing);
        Assert.Equal(1, service.pendingToasts[AdvancedToastsManager.ToastPlacement.CarProgress][AdvancedToastsManager.ToastPriority.UnlockComplete].Count);

        host.Click(CentreOf(Named("Message", details)));
        Assert.IsType<UIToastMessage>(nav.currentPopUp);
        host.StepSeconds(3.5);
        Assert.Null(nav.currentPopUp);

        host.Click(CentreOf(Named("Flash", details)));
        Assert.InRange(EngineObject.FindFirstObjectOfType<ZORQ_Fade>()!.GetCurrentColor().a, 0.9f, 1f); // white, fading out
        // By now the first toast has made room and the second has left the queue, so the count is
        // back to 0.
        host.StepSeconds(3);
        Assert.Equal(0, service.pendingToasts[AdvancedToastsManager.ToastPlacement.CarProgress][AdvancedToastsManager.ToastPriority.UnlockComplete].Count);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Back_on_the_first_screen_says_there_is_nothing_behind_it()
    {
        using var host = Open();
        var nav = UINavigationManager.instance!;
        // With no earlier screen to return to, Back opens a notice with a single button.
        nav.Back();
        var notice = Assert.IsType<UIGenericPopup>(nav.currentPopUp);
        Assert.Equal("You are on the first screen: there is nothing behind it.", notice.txtContent!.Text);
        Assert.False(notice.btnBadOption!.ActiveSelf);
    }

    [Fact]
    public void Rows_past_the_viewport_are_masked_out_until_the_wheel_scrolls_them_in()
    {
        using var host = Open();
        var nav = UINavigationManager.instance!;
        var list = (UIDemoListScreen)nav.currentScreen!;
        var lastOpen = Named("Open", list.rows[^1]);
        // the sixth row lies on screen, just below the list's viewport: masked, so the pointer can't reach it
        var hidden = CentreOf(Named("Open", list.rows[5]));
        // Proves that the point is on screen, so a missing hit comes from the mask and not from a
        // position outside the window.
        Assert.InRange(hidden.Y, 1f, 120f);
        Assert.DoesNotContain(UIRaycaster.RaycastAll(hidden), h => h.Graphic.Transform.IsChildOf(list.rows[5].Transform));
        // The wheel acts on what lies under the pointer, so it is moved over the list first.
        host.Pointer.MoveTo(new Vector2(640, 360));
        // One notch per frame; a negative Y scrolls towards the end of the list.
        for (int i = 0; i < 30; i++) { host.Pointer.Scroll(new Vector2(0, -1)); host.Step(); }
        host.StepSeconds(0.5);
        // Measured again, because the scroll has moved the button.
        var now = CentreOf(lastOpen);
        Assert.True(now.Y > 60, $"the last row did not come up ({now.Y})");
        host.Click(now);
        Assert.True(host.StepUntil(() => nav.currentScreen is UIDemoDetailScreen, 30));
        Assert.Equal("TUNDRA", ((UIDemoDetailScreen)nav.currentScreen!).lbTitle!.Text);
    }
}
