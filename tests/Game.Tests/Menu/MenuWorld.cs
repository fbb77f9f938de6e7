using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Tests.EconomyRules;

namespace Zorq.Game.Tests.Menu;

/// <summary>
/// The economy's managers (the packaged economy or a given one) with the menu loaded over them as its developer
/// preview shows it: the menu's screens on the garage stage, without the terms and without start-up.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    public MenuWorld(string? economyJson = null, string preview = "MenuHome", Action<EconomyWorld>? beforeStart = null, string? dataDir = null)
    {
        W = new EconomyWorld(economyJson, beforeStart: beforeStart, dataDir: dataDir);
        // the world's own navigator and garage stand aside for the menu's
        EngineObject.DestroyImmediate(W.Navigator.GameObject);
        ZorqSequenceManager.SetupLibrary(200, 50);
        Host.LoadScene(preview, LoadSceneMode.Additive);
        Host.Step(3);
        Assert.True(StepUntilInput(), "the menu did not take input");
    }

    public EconomyWorld W { get; }
    public HeadlessHost Host => W.Host;
    public UINavigationManager Nav => UINavigationManager.instance!;
    public UIGarage Garage => Nav.GetScreen<UIGarage>()!;
    public UIGarageScroll List => EngineObject.FindFirstObjectOfType<UIGarageScroll>()!;
    public GarageDummiesReferences Stage => EngineObject.FindFirstObjectOfType<GarageDummiesReferences>()!;
    public string[] Events => W.Analytics.firedEvents.ToArray();

    public bool StepUntilInput(int frames = 600) => Host.StepUntil(() => UINavigationManager.instance is { } n && n.IsInputEnabled(), frames);

    /// <summary>Shows the screen and steps until its change is over.</summary>
    public T Show<T>() where T : NavScreen
    {
        Host.Step(30); // the last change's sequences end first
        Nav.ShowScreen<T>();
        Assert.True(Host.StepUntil(() => Nav.currentScreen is T && Nav.IsInputEnabled(), 600), typeof(T).Name + " did not show");
        return Nav.GetScreen<T>()!;
    }

    /// <summary>The garage, showing <paramref name="car"/>.</summary>
    public UIGarage GarageOn(CarID car)
    {
        var garage = Show<UIGarage>();
        garage.SelectCar(car);
        Host.Step(40); // the buttons and rows have come in
        Assert.Equal(car, garage.currentSelectedCar?.carID);
        return garage;
    }

    public static RectTransform Find(string name)
        => EngineObject.FindObjectsOfType<RectTransform>().First(r => r.Name == name && r.GameObject.ActiveInHierarchy);

    public void Click(string name) => Host.Click(Find(name).GetScreenRect().center);

    public void Click(Component c) => Host.Click(((RectTransform)c.Transform).GetScreenRect().center);

    public void PressBack()
    {
        Host.Pointer.HoldKey(KeyCode.Escape);
        Host.Step();
        Host.Pointer.ReleaseKey(KeyCode.Escape);
        Host.Step();
    }

    public void Dispose() => W.Dispose();
}
