namespace Zorq.Game;

/// <summary>Home-carousel card kinds.</summary>
public enum MainmenuScrollElementItem
{
    starter_pack = 0,
    vip = 1,
    daily_reward = 2,
}

/// <summary>Stand-in for the home carousel's entry record until the menu area provides it.</summary>
public class MainmenuScrollItem
{
    public MainmenuScrollElementItem item;
    public int position;
    public bool visible;

    public MainmenuScrollItem(MainmenuScrollIF input)
    {
        item = Enum.Parse<MainmenuScrollElementItem>(input.item);
        position = input.position;
        visible = input.visible;
    }
}
