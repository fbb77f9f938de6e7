/*
 * Drives the shared pop-ups through a UIRig and checks what a player would see, then tests the
 * item pool on its own. Most tests start from Menu, which leaves ScreenA shown with input enabled,
 * show a pop-up through rig.Nav, step rig.Host to pass time and read rig.Nav.currentPopUp. A
 * pop-up instance is reused between shows, so fields set by one caller carry over to the next. The
 * test owns its rig and disposes it at the end. xUnit does not run classes of the same collection
 * in parallel, which keeps these tests apart from the other UI tests.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Tests.UI;

/// <summary>The shared pop-ups loaded by path, the self-closing message and the item pool.</summary>
[Collection("Game")]
public class SharedPopUpTests
{
    /// <summary>
    /// Hands over a rig whose first screen change has ended; the caller must dispose the rig.
    /// </summary>
    private static (UIRig rig, ScreenA a, ScreenB b) Menu()
    {
        var rig = new UIRig(content: true);
        var a = rig.Add<ScreenA>();
        var b = rig.Add<ScreenB>();
        // The half-second way in keeps a change to ScreenB running long enough for a test to ask
        // for a pop-up in the middle of it.
        b.defaultInSequence = UIRig.Seq(b, 0.5f);
        rig.Host.Step();
        rig.Nav.ShowScreen<ScreenA>();
        Assert.True(rig.StepUntilInput());
        return (rig, a, b);
    }

    [Fact]
    public void The_generic_pop_up_keeps_what_the_last_caller_set()
    {
        var (rig, _, _) = Menu();
        using var __ = rig;
        // GetPopUp gives the instance without showing it, so the fields below are in place before
        // ShowPopUp; the texts are then read with no frame stepped in between.
        var popUp = rig.Nav.GetPopUp<UIGenericPopup>()!;
        Assert.Same(rig.Safe, popUp.Transform.Parent);
        int good = 0;
        popUp.contentTextKey = "str_pop_up_no_internet";
        popUp.uniqueOption = true;
        popUp.showCloseButton = false;
        popUp.goodOption = UIGenericPopup.GenericOptions.CONTINUE;
        popUp.onClickGoodOption = () => good++;
        rig.Nav.ShowPopUp<UIGenericPopup>();
        Assert.Equal("There is no internet connection. Please try again later.", popUp.txtContent!.Text);
        Assert.Equal("Continue", popUp.txtGoodOption!.Text);
        Assert.False(popUp.btnBadOption!.ActiveSelf);
        Assert.False(popUp.btnClose!.ActiveSelf);
        // A click closes the pop-up only while input is enabled, so the show has to finish before
        // the click.
        rig.StepUntilInput();
        popUp.ClickedGoodOption();
        Assert.Equal(1, good);
        Assert.Null(rig.Nav.currentPopUp);
        rig.Host.StepSeconds(0.5);

        // the next caller sets other fields only: the bad option stays hidden
        popUp.goodOption = UIGenericPopup.GenericOptions.CUSTOM;
        // CUSTOM takes its label from this key, while CONTINUE above brought its own text.
        popUp.goodOptionTextKey = "str_general_claim";
        popUp.badOption = UIGenericPopup.GenericOptions.NO;
        rig.Nav.ShowPopUp<UIGenericPopup>();
        Assert.Equal("Claim", popUp.txtGoodOption.Text);
        Assert.Equal("No", popUp.txtBadOption!.Text);
        // uniqueOption is still true from the first caller, so the NO label is written but its
        // button stays off.
        Assert.False(popUp.btnBadOption.ActiveSelf);
    }

    [Fact]
    public void Option_clicks_run_their_callback_but_close_only_while_input_is_enabled()
    {
        var (rig, _, _) = Menu();
        using var __ = rig;
        var popUp = rig.Nav.ShowPopUp<UIGenericPopup>()!;
        rig.StepUntilInput();
        int bad = 0;
        popUp.onClickBadOption = () => bad++;
        // With input blocked the click still counts up bad, yet the pop-up stays current: a
        // callback can't take the close for granted.
        rig.Nav.ToggleUserInput(false);
        popUp.ClickedBadOption();
        Assert.Equal(1, bad);
        Assert.Same(popUp, rig.Nav.currentPopUp);
        rig.Nav.ToggleUserInput(true);
        popUp.ClickedClose();
        Assert.Null(rig.Nav.currentPopUp);
    }

    [Fact]
    public void A_toast_message_closes_itself_after_real_seconds_also_at_a_time_scale_of_0()
    {
        var (rig, _, _) = Menu();
        using var __ = rig;
        var message = rig.Nav.ShowPopUp<UIToastMessage>()!;
        message.Setup("str_pop_up_no_video_available", 3f);
        Assert.Equal("No video is available right now.", message.lbMessage!.Text);
        // At scale 0 scaled time stands still, so only a timer on real time can end the message.
        // Of its 3 seconds, 2.9 leave it open and 3.1 have closed it.
        rig.Host.SetTimeScale(0f);
        rig.Host.StepSeconds(2.9);
        Assert.Same(message, rig.Nav.currentPopUp);
        rig.Host.StepSeconds(0.2);
        Assert.Null(rig.Nav.currentPopUp);
        Assert.True(rig.StepUntilInput());
    }

    [Fact]
    public void A_toast_message_closes_its_own_pop_up_even_under_another_one_and_while_input_is_blocked()
    {
        var (rig, _, _) = Menu();
        using var __ = rig;
        var message = rig.Nav.ShowPopUp<UIToastMessage>()!;
        message.Setup("str_pop_up_no_internet", 3f);
        rig.StepUntilInput();
        // The generic pop-up goes on top and the message waits beneath it, so when its 3 seconds
        // run out the message must leave the stack without touching currentPopUp.
        var generic = rig.Nav.ShowPopUp<UIGenericPopup>()!;
        rig.Nav.ToggleUserInput(false); // say, a scene change is starting
        rig.Host.StepSeconds(3.1);
        Assert.Same(generic, rig.Nav.currentPopUp); // the pop-up on top stays
        Assert.Empty(rig.Nav.stackedPopUps);
        Assert.False(message.IsShowed());

        rig.Nav.ToggleUserInput(true);
        rig.Nav.CloseLastPopUp();
        // Second case: the message is itself on top while input is blocked. Its 1 second timer
        // still closes it, where a click on an option would not.
        var again = rig.Nav.ShowPopUp<UIToastMessage>()!;
        again.Setup("str_pop_up_no_internet", 1f);
        rig.Nav.ToggleUserInput(false);
        rig.Host.StepSeconds(1.1);
        Assert.Null(rig.Nav.currentPopUp);
    }

    [Fact]
    public void A_toast_message_asked_for_during_a_screen_change_shows_after_it_and_input_comes_back()
    {
        var (rig, _, b) = Menu();
        using var __ = rig;
        rig.Nav.ShowScreen<ScreenB>();
        var message = rig.Nav.ShowPopUp<UIToastMessage>()!; // queued: its set-up comes before its show
        message.Setup("str_pop_up_no_video_available", 2f);
        Assert.Null(rig.Nav.currentPopUp);
        // 0.6 seconds outlast ScreenB's 0.5 second way in, after which the queued message is shown
        // with the text it was given while waiting.
        rig.Host.StepSeconds(0.6);
        Assert.Same(message, rig.Nav.currentPopUp);
        Assert.True(message.canvas!.Enabled);
        Assert.Equal("No video is available right now.", message.lbMessage!.Text);
        Assert.True(rig.StepUntilInput(60), "input stayed blocked");
        rig.Host.StepSeconds(2.1);
        Assert.Null(rig.Nav.currentPopUp);
        Assert.True(rig.Nav.IsInputEnabled());
    }

    [Fact]
    public void The_loading_pop_up_cannot_be_closed_with_back_and_is_taken_away_by_force()
    {
        var (rig, _, _) = Menu();
        using var __ = rig;
        var loading = rig.Nav.ShowPopUp<UILoadingProcess>()!;
        // Waits for input first, so that the back press is turned down by the pop-up itself and
        // not merely lost to blocked input.
        rig.StepUntilInput();
        rig.PressBack();
        Assert.Same(loading, rig.Nav.currentPopUp);
        rig.Nav.ForceUnstackPopUp<UILoadingProcess>();
        Assert.Null(rig.Nav.currentPopUp);
    }

    [Fact]
    public void The_example_screen_holds_its_show_until_its_other_configuration_runs()
    {
        using var rig = new UIRig();
        var example = rig.Add<ExampleScreen>();
        rig.Host.Step();
        // The show stays pending: until OtherConfiguration is called, input is blocked and no
        // screen is current. That call completes the show at once, without a frame in between.
        rig.Nav.ShowScreen<ExampleScreen>();
        Assert.False(rig.Nav.IsInputEnabled());
        Assert.Null(rig.Nav.currentScreen);
        example.OtherConfiguration("any");
        Assert.Same(example, rig.Nav.currentScreen);
        Assert.True(rig.Nav.IsInputEnabled());
    }

    /// <summary>
    /// Has no members of its own; it gives the pool a component type to file its free items under.
    /// </summary>
    private sealed class Item : Behaviour;
    private sealed class BigItem : Behaviour;

    [Fact]
    public void The_pool_hands_back_the_last_item_returned_first_and_makes_new_ones_when_empty()
    {
        using var rig = new UIRig();
        var holder = new GameObject("Templates");
        // An inactive holder keeps the template out of the active scene; it serves only as the
        // prefab to copy.
        holder.SetActive(false);
        var template = new GameObject("Item", typeof(RectTransform));
        template.Transform.SetParent(holder.Transform, false);
        var item = template.AddComponent<Item>();
        var pool = new GameObject("Pool").AddComponent<UIPool>();
        pool.Initialize([new UIPoolData<Item> { prefab = item, count = 2 }]);
        Assert.Equal(2, pool.FreeCount(typeof(Item)));
        var list = new GameObject("List").Transform;
        // The list stands 5 units off the origin, so an item that kept its world position on the
        // way back to the pool would fail the LocalPosition check below.
        list.Position = new Vector3(5, 0, 0);
        var first = pool.GetItem<Item>(list);
        var second = pool.GetItem<Item>(list);
        var third = pool.GetItem<Item>(list); // the free list is empty: a new one
        Assert.Equal(3, new[] { first, second, third }.Distinct().Count());
        // Items come out switched off, the newly made third one too; the caller activates them.
        Assert.All(new[] { first, second, third }, i => Assert.False(i.GameObject.ActiveSelf));
        Assert.Same(list, third.Transform.Parent);
        third.GameObject.SetActive(true);
        // The return order is first, then third, and the pool works as a stack: third comes out
        // next, first after it. The second item stays with the list.
        pool.ReturnItems([first, third]);
        Assert.False(third.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, third.Transform.LocalPosition);
        Assert.Same(third, pool.GetItem<Item>(list));
        Assert.Same(first, pool.GetItem<Item>(list));
    }
}
