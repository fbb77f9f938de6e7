/*
 * Exercises the garage's scrolling car list inside a full menu world, together with the UIGarage
 * screen and the stage that holds the display cars. A pick can come from a tap, an arrow,
 * SelectCar or SelectScrollItem; it moves the mark and, unless a drag is under way, also the list
 * and its arrows. Scrolling takes steps of the host, so positions are read after some have passed.
 * The last tests check that the stage's carsPool matches the listed cars, including a car that has
 * no display model.
 */
using System.Numerics;
using Zorq.Engine;
using Eco = Zorq.Game.Tests.EconomyRules.Economy;

namespace Zorq.Game.Tests.Menu;

/// <summary>The garage's car list: picking by tap and arrows, centring, the arrows and the selection mark.</summary>
[Collection("Game")]
public sealed class GarageListTests
{
    /// <summary>
    /// A missing arrow counts as hidden, so the checks hold whether it is absent or switched off.
    /// </summary>
    private static bool Shown(Component? c) => c != null && c.GameObject.ActiveSelf;

    [Fact]
    public void With_one_car_there_are_no_arrows()
    {
        using var m = new MenuWorld(Eco.WithCars());
        // The single car is both the first and the last, so neither direction has anywhere to go.
        m.GarageOn(CarID.car_001);
        Assert.Single(m.List.items);
        Assert.False(Shown(m.List.btLeft));
        Assert.False(Shown(m.List.btRight));
    }

    [Fact]
    public void The_arrows_follow_the_centred_car_from_the_first_to_the_last()
    {
        using var m = new MenuWorld();
        var garage = m.GarageOn(CarID.car_001);
        var list = m.List;
        Assert.False(Shown(list.btLeft));
        Assert.True(Shown(list.btRight));

        var last = list.items[^1].carInfo!.carID;
        garage.SelectCar(last);
        m.Host.Step(30);
        Assert.True(Shown(list.btLeft));
        Assert.False(Shown(list.btRight));
        // At the last car the right arrow's action must do nothing: no wrap to the first car and
        // no index past the end.
        list.RightScrollElement();
        Assert.Equal(last, garage.currentSelectedCar!.carID);
        Assert.Equal(list.items.Length - 1, list.currentElementIndex);

        list.LeftScrollElement();
        Assert.Equal(list.items[^2].carInfo!.carID, garage.currentSelectedCar!.carID);
        Assert.True(Shown(list.btRight));
        // a picked item away from the ends comes to the middle of the list
        garage.SelectCar(list.items[10].carInfo!.carID);
        m.Host.Step(30);
        // Both centres are taken in screen space, so list and item can be compared although they
        // have different parents. Items near an end cannot reach the middle, hence the choice of
        // index 10.
        var view = ((RectTransform)list.Transform).GetScreenRect();
        Assert.Equal(view.center.X, list.items[10].rectTransform!.GetScreenRect().center.X, 1);
    }

    [Fact]
    public void A_tap_picks_a_car_and_a_drag_over_the_items_picks_none()
    {
        using var m = new MenuWorld();
        var garage = m.GarageOn(CarID.car_001);
        var second = m.List.items[1];
        var at = second.rectTransform!.GetScreenRect().center;
        // The press starts on the second item, so a release wrongly taken for a tap would change
        // the car.
        m.Host.Drag(at, at + new Vector2(-300, 0), 10);
        m.Host.Step(30);
        Assert.Equal(CarID.car_001, garage.currentSelectedCar!.carID);
        Assert.True(UIGarageScroll.canCenter);

        // The list glides on after the drag; clicking before it rests could hit another item than
        // the one measured.
        Assert.True(m.Host.StepUntil(() => m.List.scroll!.Velocity == Vector2.Zero, 600));
        m.Host.Step(5);
        var middle = ((RectTransform)m.List.Transform).GetScreenRect().center;
        // After the drag the item in view is not known in advance, so the one nearest the middle
        // is taken, which is sure to be visible. It must not be the first item, whose mark is
        // checked to be off below.
        var tapped = m.List.items.OrderBy(i => Vector2.Distance(i.rectTransform!.GetScreenRect().center, middle)).First();
        m.Host.Click(tapped.rectTransform!.GetScreenRect().center);
        Assert.Equal(tapped.carInfo!.carID, garage.currentSelectedCar!.carID);
        Assert.True(tapped.selectedBG!.ActiveSelf);
        Assert.False(m.List.items[0].selectedBG!.ActiveSelf);
    }

    [Fact]
    public void During_a_drag_a_selection_moves_neither_list_nor_arrows_but_the_mark_follows()
    {
        using var m = new MenuWorld();
        m.GarageOn(CarID.car_001);
        var list = m.List;
        var content = list.scroll!.Content!;
        // The drag is begun by a direct call and left open, so the selection below falls in the
        // middle of it.
        list.OnBeginDrag(new PointerEventData());
        var before = content.AnchoredPosition;
        var car = list.items[^1].carInfo!.carID;
        list.SelectScrollItem(car, false);
        m.Host.Step(20);
        Assert.Equal(before, content.AnchoredPosition);
        // The index and the right arrow still describe the first car although the last one was
        // selected, because they follow the centred item.
        Assert.Equal(0, list.currentElementIndex);
        Assert.True(Shown(list.btRight));
        Assert.True(list.items[^1].selectedBG!.ActiveSelf);
        list.OnEndDrag(new PointerEventData());
        m.Host.Step(20);
        Assert.Equal(before, content.AnchoredPosition); // the end of the drag does not resume it
    }

    [Fact]
    public void The_mark_still_follows_after_an_item_was_switched_off_and_on_and_a_car_without_an_item_is_no_fault()
    {
        using var m = new MenuWorld();
        m.GarageOn(CarID.car_001);
        var list = m.List;
        var item = list.items[2];
        // Switching an item off and on must not cut it off from later selections, so its mark is
        // tested right after.
        item.GameObject.SetActive(false);
        item.GameObject.SetActive(true);
        list.SelectScrollItem(item.carInfo!.carID, true);
        Assert.True(item.selectedBG!.ActiveSelf);

        CarID heard = CarID.none;
        list.OnCarSelected += c => heard = c;
        // No item belongs to this car: the event is still raised with its id, and the earlier mark
        // is cleared.
        list.SelectScrollItem(CarID.car_extra, false);
        Assert.Equal(CarID.car_extra, heard);
        Assert.False(item.selectedBG.ActiveSelf);
    }

    [Fact]
    public void Items_fade_out_only_beyond_the_band_and_one_exactly_at_its_edge_stays()
    {
        using var m = new MenuWorld();
        m.GarageOn(CarID.car_001);
        var item = m.List.items[0];
        var view = m.List.scroll!.Transform;
        // Distance of the item from the middle in the view's own space. Using it as the half width
        // puts the item exactly on the edge, and a half width 1 smaller puts it just outside.
        float x = view.InverseTransformPoint(item.rectTransform!.Position).X;
        item.visibleHalfWidth = MathF.Abs(x);
        item.UpdateScroll();
        Assert.Equal(UIGarageScrollItem.CanvasGroupAlphaState.enabled, item.currentStuffState);
        item.visibleHalfWidth = MathF.Abs(x) - 1f;
        item.UpdateScroll();
        Assert.Equal(UIGarageScrollItem.CanvasGroupAlphaState.disabled, item.currentStuffState);
        // The item is fully transparent straight after UpdateScroll, without a step for a fade.
        Assert.Equal(0f, item.canvasGroup!.Alpha);
    }

    [Fact]
    public void The_stage_holds_one_display_car_per_listed_car_parked_and_off_but_the_one_on_show()
    {
        using var m = new MenuWorld();
        var stage = m.Stage;
        // (the miniatures are taken first: each car is switched on where it waits for its picture, and off again)
        Assert.True(m.Host.StepUntil(() => CustomThumbnails.instance is { Idle: true }, 900), "the miniatures were not taken");
        var lineUp = m.W.Cars.GetOrderedActivesCarInfoList();
        // Compares the order as well as the ids, so the pool has to follow the line-up.
        Assert.Equal(lineUp.Select(c => c.carID), stage.carsPool.Select(c => c.carID));
        var shown = m.Garage.currentSelectedCar!;
        Assert.All(stage.carsPool.Where(c => c != shown), c =>
        {
            Assert.False(c.GameObject.ActiveSelf);
            Assert.Equal(new Vector3(0, 1000, 0), c.Transform.Position);
        });
        Assert.True(shown.GameObject.ActiveSelf);
        // Asking for a car that is not on the stage gives null and does not throw.
        Assert.Null(stage.GetCarStatusByID(CarID.car_000));
    }

    [Fact]
    public void A_listed_car_without_a_display_model_is_left_off_the_stage_and_picking_it_keeps_the_car_on_show()
    {
        var library = PrefabLibraryManager.CarLibrary!; // the packaged asset, loaded once for every test: put back afterwards
        // ToList is needed because Where is evaluated late: after RemoveAll it would find nothing
        // to put back.
        var removed = library.objects.Where(e => e.carID == CarID.car_030).ToList();
        library.objects.RemoveAll(e => e.carID == CarID.car_030);
        // The check has its own method so that its menu world is disposed before the entries
        // return, and finally returns them even when an assertion fails.
        try { WithoutDisplayModel(); }
        finally { library.objects.AddRange(removed); }
    }

    private static void WithoutDisplayModel()
    {
        using var m = new MenuWorld();
        Assert.Contains(m.W.Errors, e => e.Contains("car_030", StringComparison.Ordinal) && e.Contains("no display model", StringComparison.Ordinal));
        Assert.Null(m.Stage.GetCarStatusByID(CarID.car_030));
        // One car fewer than the free-roam count: the stage leaves car_030 out while the list
        // still has an item for it, which is clicked below.
        Assert.Equal(m.W.Cars.GetTotalNumOfFreeRoamCars() - 1, m.Stage.carsPool.Length);
        var garage = m.GarageOn(CarID.car_001);
        m.Host.Click(m.List.items.Single(i => i.carInfo!.carID == CarID.car_030).rectTransform!.GetScreenRect().center);
        // The tap finds no display car to switch to, so the selection stays and the stage is not
        // left empty.
        Assert.Equal(CarID.car_001, garage.currentSelectedCar!.carID);
        Assert.True(garage.currentSelectedCar.GameObject.ActiveSelf);
    }
}
