using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;

namespace Zorq.Game.World;

/// <summary>
/// The logic of a world garage on the groups the sector's builder makes: the door's animator ("Open" lifts the panel
/// and its collider in 1.2 s, <see cref="DoorTrigger"/> on each of its states), its trigger and sound, the scene
/// trigger inside with the return pose, and the way-out trigger.
/// </summary>
internal static class GarageContent
{
    public const float OpenSeconds = 1.2f;

    public static void Wire(GameObject root, GaragePlacement g, MeshRenderer interior, GameObject door)
    {
        var animator = door.AddComponent<Animator>();
        animator.Controller = DoorMachine(door.Transform.LocalPosition, door.Transform.LocalEulerAngles);

        var doorTrigger = Find(root, "DoorTrigger");
        Trigger(doorTrigger, g.DoorTrigger.Size);
        var doorLogic = doorTrigger.AddComponent<ZORQ_ExteriorPaintPGarage_Door>();
        doorLogic.garageDoorAnimator = animator;
        doorLogic.interiorRenderers = [interior];
        var sound = doorTrigger.AddComponent<GameplayFX_AudioEvent>();
        sound.gameplayFXSoundType = GAMEPLAY_FX_SOUND_TYPE.GameplayFX_Sound_Workshop_Door;
        doorLogic.doorAudioFX = sound;

        var sceneTrigger = Find(root, "GarageSceneTrigger");
        Trigger(sceneTrigger, g.SceneTrigger.Size);
        var hand = sceneTrigger.AddComponent<ZORQ_ExteriorPaintGarage_SceneTrigger>();
        hand.id = g.Id;
        hand.returnSpawnPoint = Find(root, "ReturnSpawnPoint").Transform;

        var exit = Find(root, "HideInteriorTrigger");
        Trigger(exit, g.ExitTrigger.Size);
        exit.AddComponent<ZORQ_HideGarageInteriorTrigger>().exteriorDoorBehaviour = doorLogic;
    }

    /// <summary>Closed, Opening, Open, Closing: the panel rises by its height less 0.3 m, and comes down again.</summary>
    public static AnimatorController DoorMachine(Vector3 closed, Vector3 euler)
    {
        var open = closed + new Vector3(0, WorldPlacement.GarageDoorHeight - 0.3f, 0);
        var c = new AnimatorController();
        c.Parameters[ZORQ_ExteriorPaintPGarage_Door.OpenParameter] = AnimatorParameterType.Bool;
        var report = new DoorTrigger();
        AnimatorState State(string name, float length, params TransformKey[] keys)
        {
            var s = c.AddState(name, length);
            s.Tracks.Add(new TransformTrack("", keys));
            s.Behaviours.Add(report);
            return s;
        }
        State("Closed", 0f, new TransformKey(0, closed, euler));
        State("Opening", OpenSeconds, new TransformKey(0, closed, euler), new TransformKey(OpenSeconds, open, euler));
        State("Open", 0f, new TransformKey(0, open, euler));
        State("Closing", OpenSeconds, new TransformKey(0, open, euler), new TransformKey(OpenSeconds, closed, euler));
        c.AddTransition("Closed", "Opening").When(ZORQ_ExteriorPaintPGarage_Door.OpenParameter);
        c.AddTransition("Opening", "Open").AfterExitTime();
        c.AddTransition("Open", "Closing").When(ZORQ_ExteriorPaintPGarage_Door.OpenParameter, AnimatorConditionMode.IfNot);
        c.AddTransition("Closing", "Closed").AfterExitTime();
        c.DefaultState = "Closed";
        return c;
    }

    private static GameObject Find(GameObject root, string name) => root.Transform.Find(name)!.GameObject;

    private static void Trigger(GameObject go, Vector3 size)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
    }
}
