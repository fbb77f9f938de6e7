using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;

namespace Zorq.Game.Pickups;

// (its own namespace: the world's palette has a colour of the same name)

/// <summary>
/// A blueprint pickup (on its trigger; the visible pickup is its parent): shown while the player does not own the
/// blueprint; when the player's car drives into it the blueprint becomes owned, the game saves and the pickup goes.
/// </summary>
public sealed class Blueprint : Behaviour, ITriggerListener
{
    public BlueprintID blueprint;
    public BlueprintInfo? blueprintInfo;
    public GameplayFX_AudioEvent? fx_sound;

    private GameObject? Pickup => Transform.Parent?.GameObject;

    protected override void Start()
    {
        blueprintInfo = ManagerBlueprint.instance?.GetBlueprintInfoByID(blueprint);
        bool owned = blueprintInfo?.persistentData is { owned: true };
        Pickup?.SetActive(!owned);
        if (owned) return;
        GameObject.Layer = ActionPhaseLogic.detectPlayerLayer;
        fx_sound = GetComponent<GameplayFX_AudioEvent>();
    }

    public void OnTriggerEnter(Collider other)
    {
        // only the player's car picks blueprints up (a traffic car or a knocked prop must not)
        if (!PlayerCar.Is(other) || blueprintInfo?.persistentData is not { owned: false }) return;
        ItemPicked();
        fx_sound?.ReproduceGameplayFXSoundEffect();
    }

    public void ItemPicked()
    {
        if (blueprintInfo?.persistentData is { } record) record.owned = true;
        ManagerSaveGame.instance?.SaveGame(false);
        Pickup?.SetActive(false);
        var phase = ActionPhaseLogic.instance;
        var car = ManagerPlayerData.instance?.profilePlayerInfo.GetPlayerSelectedCar() ?? CarID.none;
        var zone = phase?.currentZone ?? Zone.None;
        var mode = ManagerScenes.instance?.currentGameMode ?? GameMode.Free;
        bool jumping = phase?.currentCarInput?.jumping ?? false;
        ManagerAnalytics.instance?.FireBlueprintFound(blueprint, car, zone.ToString(), mode.ToString(), jumping ? "True" : "False");
    }
}

/// <summary>A group of blueprint pickups, hidden by the action phase while a challenge, mission or series run is on.</summary>
public sealed class BluePrintGroup : Behaviour
{
    protected override void Start() => ActionPhaseLogic.instance?.AddBluePrintGroup(GameObject);

    protected override void OnDestroy()
    {
        if (ActionPhaseLogic.instance is { } phase) phase.RemoveBluePrintGroup(GameObject);
    }
}
