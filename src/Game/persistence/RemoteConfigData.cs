namespace Zorq.Game;

/// <summary>The default remote-parameters asset as read: absent keys stay at zero, false or empty.</summary>
public sealed class InputFileConfigData
{
    /// <summary>The first entry is the parameter set in effect.</summary>
    public RemoteParamsIF[] remote_ads_android = [];
    /// <summary>Read, never used.</summary>
    public RemoteParamsIF[] remote_ads_ios = [];
    /// <summary>The home carousel's rows.</summary>
    public MainmenuScrollIF[] mainmenu_scroll = [];
}

/// <summary>One remote parameter set; the field names are the JSON keys.</summary>
public sealed class RemoteParamsIF
{
    public enum DeviceType
    {
        client = 0,
        developer = 1,
    }

    public float time_for_event;
    public float interstitial_first_time;
    public float interstitial_generic_timer;
    public float interstitial_pause_times;
    public float interstitial_in_game_start_timer;
    public float interstitial_in_game_countdown_timer;
    public float interstitial_fail_number;
    public bool interstitial_amplitude;
    public bool pltx_i_in_game_start;
    public bool pltx_i_garage;
    public bool pltx_i_challenge_fail_retry;
    public bool pltx_i_challenge_start;
    public bool pltx_i_challenge_end;
    public bool pltx_i_pause;
    public bool pltx_i_in_game_countdown;
    public bool subscription_enabled;
    public float max_videos_per_hour;
    public float video_reward_cooldown;
    public float currency_reward;
    public string[]? time_servers;
    public bool rewarded_home_activation;
    public int version;
    public string[]? amplitude_countries;
    public string[]? developer_devices;
    public DeviceType device_type;
    public bool cloud_enabled;
    public float ads_init_time_out;
}

/// <summary>One home-carousel row: a card kind by member name, its slot and whether it may show.</summary>
public sealed class MainmenuScrollIF
{
    public string item = "";
    public int position;
    public bool visible;
}

/// <summary>The remote parameters in effect.</summary>
public sealed class RemoteData
{
    public RemoteParamsIF? remoteParams;
    public MainmenuScrollIF[] mainmenu_scroll = [];

    public RemoteData() { }

    public RemoteData(RemoteParamsIF remoteParams, MainmenuScrollIF[] mainmenu_scroll)
    {
        this.remoteParams = remoteParams;
        this.mainmenu_scroll = mainmenu_scroll;
    }
}

/// <summary>The home-carousel query over the "mainmenu_scroll" rows.</summary>
public sealed class RemoteQuery
{
    private readonly MainmenuScrollIF[] mainmenuScrollIF;
    private readonly MainmenuScrollItem[] mainmenuScrollitems;

    /// <summary>Builds one entry per row, in row order. A row whose card kind is not a member name exactly is left out (logged).</summary>
    public RemoteQuery(MainmenuScrollIF[]? rows)
    {
        mainmenuScrollIF = rows ?? [];
        var items = new List<MainmenuScrollItem>(mainmenuScrollIF.Length);
        for (int i = 0; i < mainmenuScrollIF.Length; i++)
        {
            var row = mainmenuScrollIF[i];
            if (row is null) continue;
            if (!IsCardKind(row.item))
            {
                Zorq.Engine.Log.Error($"{RemoteConfig.LogTag}\"mainmenu_scroll\" row {i}: \"{row.item}\" is not a card kind "
                                      + $"({string.Join(", ", Enum.GetNames<MainmenuScrollElementItem>())}); the row is left out.");
                continue;
            }
            items.Add(new MainmenuScrollItem(row));
        }
        mainmenuScrollitems = items.ToArray();
    }

    /// <summary>The first entry of that card kind, or null.</summary>
    public MainmenuScrollItem? GetMainmenuScrollItemById(MainmenuScrollElementItem item)
    {
        foreach (var entry in mainmenuScrollitems)
            if (entry.item == item) return entry;
        return null;
    }

    private static bool IsCardKind(string? text)
        => text is not null && Array.IndexOf(Enum.GetNames<MainmenuScrollElementItem>(), text) >= 0;
}
