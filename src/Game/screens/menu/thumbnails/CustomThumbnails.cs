using System.Collections;
using System.Numerics;
using Zorq.Engine;
using Zorq.Engine.Imaging;
using Zorq.Game.Customization;
using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>
/// The menu's car photographer, on the garage stage: a 256 x 128 miniature of every car of the line-up (once a launch,
/// and again for a car whose look is saved), the 615 x 252 picture of the selected car in its own paint job, and one
/// 615 x 252 picture per skin (both kept as PNG files, so later visits read them instead). Requests wait in a queue
/// and are handled one after the other, each with the car it was asked for; a photographed car is always given back
/// as it was (the selected car's skins are shot on a copy far from the stage), also when a capture never comes.
/// </summary>
public class CustomThumbnails : SceneSingleton<CustomThumbnails>
{
    private const string Tag = "#THUMBNAILS# ";

    public enum MiniaturePhotoType { Garage_Miniature = 0, Skin_Miniature = 1 }

    public const int WIDTH_SKIN_THUMB = 615, HEIGHT_SKIN_THUMB = 252;
    public const int WIDTH_MINIATURE = 256, HEIGHT_MINIATURE = 128;
    /// <summary>Frames before each skin is handled.</summary>
    public const int FramesBeforeSkin = 20;
    /// <summary>Frames a capture may take before the renderer gives it up (the car is given back and the queue goes on).</summary>
    public const int CaptureTimeoutFrames = 30;
    /// <summary>Where the selected car's copy is photographed for its skins.</summary>
    public static readonly Vector3 SkinCopyPosition = new(500f, 500f, 500f);

    /// <summary>Every garage miniature has been taken.</summary>
    public static event Action? OnGarageMiniaturesReady;
    /// <summary>The skins of every owned car have been handled.</summary>
    public static event Action? OnSkinsThumbnailsReady;
    /// <summary>The skins of one car have been handled.</summary>
    public static event Action<CarID>? OnCarSkinsThumbnailsReady;
    /// <summary>Receives each skin picture of the car being handled; every skins request replaces it.</summary>
    public static Action<CarID, string, PixelImage>? OnCarSkinThumbnailReady;
    public static bool skinsThumbnailsReady;

    static CustomThumbnails() => EngineContext.RegisterStaticReset(() =>
    {
        OnGarageMiniaturesReady = null;
        OnSkinsThumbnailsReady = null;
        OnCarSkinsThumbnailsReady = null;
        OnCarSkinThumbnailReady = null;
        skinsThumbnailsReady = false;
    });

    public ZORQ_TakeThumbnail? garageThumbCam, skinsThumbCam, customSkinThumbCam;
    public GarageDummiesReferences? dummies;
    public Action<PixelImage>? custom_callback;
    /// <summary>Position in the garage line-up of the car being photographed.</summary>
    public int currentCarIndex = -1;
    public CarStatus? _photoCar;
    public Rigidbody? _rigidbody;
    public Vector3 _pos;
    public Quaternion _rot = Quaternion.Identity;
    public bool _isActive, _isKinematic;
    public CarInventoryItem? currentCarSheet;
    public int currentSkinIndex;
    public string currentSkinID = "";
    public bool skinsTaken;
    public bool isCarAlreadySetup;
    public Action<PixelImage>? OnThumbTaked;

    /// <summary>True while the photo car is the selected car's copy (destroyed when it is given back).</summary>
    private bool _photoIsCopy;
    private MiniaturePhotoType _photoType;
    private readonly Queue<Job> _jobs = new();
    private Job? _running;
    private Routine? _runner;
    private bool _listening, _waitingForLoad;

    /// <summary>One request: what to do and the car it is for.</summary>
    private sealed class Job(string kind, CarID car, Func<Job, IEnumerator> body)
    {
        public readonly string Kind = kind;
        public readonly CarID Car = car;
        public readonly Func<Job, IEnumerator> Body = body;
        public bool Force;
        public Action<PixelImage>? Receiver;
    }

    /// <summary>Requests waiting, the one being handled included.</summary>
    public int PendingRequests => _jobs.Count + (_running != null ? 1 : 0);
    /// <summary>True while nothing is being photographed or waits to be.</summary>
    public bool Idle => _running is null && _jobs.Count == 0;

    // ---- set-up ------------------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        if (!_listening)
        {
            _listening = true;
            ManagerCustomization.OnCustomizationSet += OnCarCustomized;
        }
        Init();
    }

    protected override void OnDisable()
    {
        if (_listening)
        {
            _listening = false;
            ManagerCustomization.OnCustomizationSet -= OnCarCustomized;
        }
        StopWaitingForLoad();
        // whatever was being photographed goes back; what waited is dropped (the next menu visit asks again)
        _runner = null;
        _running = null;
        _jobs.Clear();
        ShutDown(_photoType);
        foreach (var c in Cameras()) c.CancelCapture();
    }

    /// <summary>The display cars; the miniatures now, once the save game is there, or not at all when they are taken.</summary>
    public void Init()
    {
        dummies ??= GetComponent<GarageDummiesReferences>();
        if (CheckPhotosAlreadyTaken()) return;
        if (ManagerSaveGame.instance is { gameLoaded: true }) TakeAllGarageMiniatures();
        else if (!_waitingForLoad)
        {
            _waitingForLoad = true;
            ManagerSaveGame.GameLoaded += TakeAllGarageMiniatures;
        }
    }

    private void StopWaitingForLoad()
    {
        if (!_waitingForLoad) return;
        _waitingForLoad = false;
        ManagerSaveGame.GameLoaded -= TakeAllGarageMiniatures;
    }

    /// <summary>The miniatures count as taken when car_001 (a car every player owns) has one: the catalogue keeps them between scenes.</summary>
    public bool CheckPhotosAlreadyTaken() => ManagerCarInfo.instance?.GetCarInfoByCarID(CarID.car_001)?.GetSpriteRenderTexture() != null;

    private IEnumerable<ZORQ_TakeThumbnail> Cameras()
    {
        if (garageThumbCam != null) yield return garageThumbCam;
        if (skinsThumbCam != null) yield return skinsThumbCam;
        if (customSkinThumbCam != null) yield return customSkinThumbCam;
    }

    // ---- the queue ---------------------------------------------------------------------------------------

    private void Enqueue(Job job)
    {
        _jobs.Enqueue(job);
        if (_runner is { IsRunning: true } || !IsActiveAndEnabled) return;
        _runner = StartRoutine(RunJobs());
    }

    private IEnumerator RunJobs()
    {
        while (_jobs.Count > 0)
        {
            _running = _jobs.Dequeue();
            yield return _running.Body(_running);
            // whatever the request did, its car is back as it was
            ShutDown(_photoType);
            _running = null;
        }
        // the cameras' own pictures go until the next request
        foreach (var c in Cameras())
        {
            if (c.cam is { } cam) cam.Enabled = false;
            c.EndRenderProperties();
        }
        _runner = null;
    }

    /// <summary>
    /// Asks <paramref name="camera"/> for one capture and waits for it; the picture is read back into memory and the
    /// capture target goes back to the pool. None when the camera refused or the capture did not come in time.
    /// </summary>
    private IEnumerator Capture(ZORQ_TakeThumbnail camera, int width, int height, Action<PixelImage?> done)
    {
        PixelImage? picture = null;
        bool delivered = false;
        for (int tries = 0; !camera.TakeScreenshot(rt => { picture = ReadBack(rt, width, height); delivered = true; },
                 width, height, RenderTextureFormat.ARGB32, currentCarIndex); tries++)
        {
            if (tries >= CaptureTimeoutFrames)
            {
                Log.Warning(Tag + camera.Name + " stayed busy; " + (_running?.Kind ?? "a capture") + " of " + (_running?.Car ?? CarID.none) + " is given up.");
                done(null);
                yield break;
            }
            yield return null;
        }
        for (int frames = 0; !delivered; frames++)
        {
            if (frames >= CaptureTimeoutFrames)
            {
                Log.Warning(Tag + "The capture of " + camera.Name + " did not come; " + (_running?.Kind ?? "it") + " of " + (_running?.Car ?? CarID.none) + " is given up.");
                camera.CancelCapture();
                done(null);
                yield break;
            }
            yield return null;
        }
        done(picture);
    }

    /// <summary>The capture's pixels (a miniature into a pooled picture), the capture target given back.</summary>
    private static PixelImage? ReadBack(RenderTexture rt, int width, int height)
    {
        var read = rt.ReadPixels();
        RenderTexture.ReleaseTemporary(rt);
        if (read is null) return null;
        if (width != WIDTH_MINIATURE || height != HEIGHT_MINIATURE || read.Width != width || read.Height != height) return read;
        var pooled = TemporaryImages.GetTemporary(width, height);
        Buffer.BlockCopy(read.Rgba, 0, pooled.Rgba, 0, read.Rgba.Length);
        return pooled;
    }

    private static void EnsureTarget(ZORQ_TakeThumbnail? camera, int width, int height)
    {
        if (camera?.cam is not { } cam) return;
        if (cam.TargetTexture is { IsReleased: false } t && t.Width == width && t.Height == height) return;
        camera.InitRenderProperties(width, height);
    }

    private static void Disable(ZORQ_TakeThumbnail? camera)
    {
        if (camera?.cam is { } cam) cam.Enabled = false;
    }

    // ---- miniatures ------------------------------------------------------------------------------------------

    /// <summary>Every car of the garage line-up, in garage order, one a frame.</summary>
    public void TakeAllGarageMiniatures()
    {
        StopWaitingForLoad();
        foreach (var j in _jobs) if (j.Kind == nameof(TakeAllGarageMiniatures)) return;
        if (_running?.Kind == nameof(TakeAllGarageMiniatures)) return;
        Enqueue(new Job(nameof(TakeAllGarageMiniatures), CarID.none, _ => AllMiniatures()));
    }

    private IEnumerator AllMiniatures()
    {
        while (!GarageDummiesReferences.CatalogueReady || dummies is not { poolReady: true }) yield return null;
        int width = Math.Max(2, Screen.width);
        EnsureTarget(garageThumbCam, width, width / 2);
        var lineUp = ManagerCarInfo.instance?.GetOrderedActivesCarInfoList() ?? new List<CarInfo>();
        var cars = lineUp.Select(c => c.carID).ToArray();
        currentCarIndex = -1;
        foreach (var car in cars)
        {
            yield return null; // one frame between one car's picture and the next car
            currentCarIndex++;
            yield return Miniature(car, picture => ManagerCarInfo.instance?.SetSpriteRenderTexture(car, picture));
        }
        Disable(garageThumbCam);
        try { OnGarageMiniaturesReady?.Invoke(); }
        catch (Exception e) { Log.Exception(e, Tag + "OnGarageMiniaturesReady listener"); }
    }

    /// <summary>One car's miniature: set up, captured, given back; <paramref name="store"/> gets the picture.</summary>
    private IEnumerator Miniature(CarID car, Action<PixelImage> store)
    {
        if (!SetUpCarToTakePhoto(car, MiniaturePhotoType.Garage_Miniature)) yield break;
        PixelImage? picture = null;
        if (garageThumbCam != null) yield return Capture(garageThumbCam, WIDTH_MINIATURE, HEIGHT_MINIATURE, p => picture = p);
        ShutDown(MiniaturePhotoType.Garage_Miniature);
        if (picture is null) yield break;
        store(picture);
        try { custom_callback?.Invoke(picture); }
        catch (Exception e) { Log.Exception(e, Tag + "miniature receiver"); }
        custom_callback = null;
    }

    /// <summary>Photographs the car prepared by <see cref="SetUpCarToTakePhoto"/> (through the queue, with its own car).</summary>
    public void TakeGarageMiniature(Action<PixelImage>? callback, CarID carID)
    {
        Enqueue(new Job(nameof(TakeGarageMiniature), carID, job => Miniature(job.Car, picture =>
        {
            ManagerCarInfo.instance?.SetSpriteRenderTexture(job.Car, picture);
            job.Receiver?.Invoke(picture);
        })) { Receiver = callback });
    }

    /// <summary>A car's look was saved: its miniature again, and with its own paint job applied, its own-design picture too.</summary>
    public void OnCarCustomized(CarID carID)
    {
        TakeGarageMiniature(null, carID);
        var garageCar = UINavigationManager.instance?.GetScreen<UIGarage>()?.currentSelectedCar;
        if (garageCar is null || ManagerCustomization.instance is not { } customization) return;
        if (string.Equals(customization.GetSavedData(garageCar)[CustomizationModule.SKIN], ManagerCustomization.CUSTOM_SKIN_ID, StringComparison.Ordinal))
            GetCurrentCarCustomSkinThumb(true, null);
    }

    // ---- the photo car ----------------------------------------------------------------------------------------

    /// <summary>
    /// Prepares the display car of <paramref name="carID"/> for a picture where it stands (the selected car's skins on
    /// a copy far from the stage), and puts the camera of <paramref name="type"/> at its pose. False without a display car.
    /// </summary>
    public bool SetUpCarToTakePhoto(CarID carID, MiniaturePhotoType type)
    {
        ShutDown(_photoType);
        dummies ??= GetComponent<GarageDummiesReferences>();
        var car = dummies?.GetCarStatusByID(carID);
        if (car is null)
        {
            Log.Warning(Tag + carID + " has no display car on the garage stage; it is not photographed.");
            return false;
        }
        var lineUp = ManagerCarInfo.instance?.GetOrderedActivesCarInfoList();
        currentCarIndex = lineUp?.FindIndex(c => c.carID == carID) ?? -1;
        _photoType = type;
        _photoIsCopy = false;
        var selected = ManagerPlayerData.instance?.profilePlayerInfo.GetPlayerSelectedCar();
        if (type == MiniaturePhotoType.Skin_Miniature && selected == carID)
        {
            car = MakeCopy(car);
            _photoIsCopy = true;
        }
        Hold(car);
        if (type == MiniaturePhotoType.Garage_Miniature)
        {
            EnsureTarget(garageThumbCam, Math.Max(2, Screen.width), Math.Max(2, Screen.width) / 2);
            garageThumbCam?.SetupCameraPosition(car.minatureCameraPosition);
            if (garageThumbCam?.cam is { } cam) cam.Enabled = true;
        }
        else skinsThumbCam?.SetupCameraPosition(car.skinThumbnailCameraPos ?? car.minatureCameraPosition);
        return true;
    }

    /// <summary>The car becomes the photo car: its state is remembered, it is held still and switched on where it stands.</summary>
    private void Hold(CarStatus car)
    {
        _isActive = car.GameObject.ActiveSelf;
        _rigidbody = car.carRigidbody ?? car.GetComponent<Rigidbody>();
        _isKinematic = _rigidbody?.IsKinematic ?? true;
        if (_rigidbody != null) _rigidbody.IsKinematic = true;
        _pos = car.Transform.Position;
        _rot = car.Transform.Rotation;
        if (!car.GameObject.ActiveSelf) car.GameObject.SetActive(true);
        _photoCar = car;
    }

    /// <summary>A copy of the selected car at <see cref="SkinCopyPosition"/>, with a copy of its ground shadow of its own.</summary>
    private static CarStatus MakeCopy(CarStatus car)
    {
        var original = car.GetComponent<CarDummyPhysics>()?.shadow;
        var go = EngineObject.Instantiate(car.GameObject);
        go.Name = car.GameObject.Name + " (skin photo)";
        go.Transform.SetPositionAndRotation(SkinCopyPosition, Quaternion.Identity);
        var copy = go.GetComponent<CarStatus>()!;
        if (go.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
        var physics = go.GetComponent<CarDummyPhysics>();
        if (physics != null)
        {
            // the copy must never switch the original's shadow on or off
            physics.shadow = null;
            if (original != null && original.Transform.Parent is null)
            {
                var shadow = EngineObject.Instantiate(original.GameObject, go.Transform);
                shadow.Transform.LocalPosition = original.relativeDummyPos;
                shadow.Transform.LocalRotation = Quaternion.Identity;
                shadow.SetActive(true);
            }
        }
        return copy;
    }

    /// <summary>Gives the photo car back as it was (the copy is destroyed) and switches the camera that shot it off.</summary>
    public void ShutDown(MiniaturePhotoType thumbsType)
    {
        var car = _photoCar;
        _photoCar = null;
        isCarAlreadySetup = false;
        if (car is null || car.IsDestroyed) return;
        if (_photoIsCopy)
        {
            _photoIsCopy = false;
            Disable(skinsThumbCam);
            EngineObject.Destroy(car.GameObject);
            return;
        }
        Disable(thumbsType == MiniaturePhotoType.Garage_Miniature ? garageThumbCam : skinsThumbCam);
        car.Transform.SetPositionAndRotation(_pos, _rot);
        if (_rigidbody != null && !_rigidbody.IsDestroyed) _rigidbody.IsKinematic = _isKinematic;
        if (car.GameObject.ActiveSelf != _isActive) car.GameObject.SetActive(_isActive);
    }

    // ---- the own paint job ----------------------------------------------------------------------------------

    /// <summary>
    /// The selected car's own-design picture to <paramref name="onThumbTaked"/>: the one in memory or on disk at once,
    /// or (none kept, or <paramref name="forceTakeThumb"/>) a new one of the garage's car as it looks now.
    /// </summary>
    public void GetCurrentCarCustomSkinThumb(bool forceTakeThumb, Action<PixelImage>? onThumbTaked)
    {
        var selected = ManagerPlayerData.instance?.profilePlayerInfo.GetPlayerSelectedCar() ?? CarID.car_001;
        var info = ManagerCarInfo.instance?.GetCarInfoByCarID(selected);
        var existing = info?.GetCustomSkinThumb();
        if (existing != null && !forceTakeThumb)
        {
            try { onThumbTaked?.Invoke(existing); }
            catch (Exception e) { Log.Exception(e, Tag + "own-design receiver"); }
            return;
        }
        Enqueue(new Job(nameof(GetCurrentCarCustomSkinThumb), selected, CustomSkin) { Force = forceTakeThumb, Receiver = onThumbTaked });
    }

    private IEnumerator CustomSkin(Job job)
    {
        OnThumbTaked = job.Receiver;
        currentCarSheet = CarInventory.carInventory?.GetInventoryItem(job.Car);
        currentSkinID = job.Car + "_CUSTOM_SKIN";
        var garageCar = UINavigationManager.instance?.GetScreen<UIGarage>()?.currentSelectedCar ?? dummies?.GetCarStatusByID(job.Car);
        if (customSkinThumbCam is null || garageCar is null) yield break;
        // the garage's car as it looks now; a car off the stage is switched on where it waits, and given back after
        if (!garageCar.GameObject.ActiveInHierarchy)
        {
            _photoType = MiniaturePhotoType.Skin_Miniature;
            _photoIsCopy = false;
            Hold(garageCar);
        }
        EnsureTarget(customSkinThumbCam, WIDTH_SKIN_THUMB, HEIGHT_SKIN_THUMB);
        customSkinThumbCam.SetupCameraPosition(garageCar.customSkinThumbCamPos ?? garageCar.minatureCameraPosition);
        PixelImage? picture = null;
        yield return Capture(customSkinThumbCam, WIDTH_SKIN_THUMB, HEIGHT_SKIN_THUMB, p => picture = p);
        OnCurrentCarThumbTaked(picture, job.Car);
    }

    private void OnCurrentCarThumbTaked(PixelImage? picture, CarID car)
    {
        Disable(customSkinThumbCam);
        ShutDown(_photoType);
        if (picture is null) return;
        ManagerCarInfo.instance?.GetCarInfoByCarID(car)?.SetCustomSkinThumb(picture);
        try { OnThumbTaked?.Invoke(picture); }
        catch (Exception e) { Log.Exception(e, Tag + "own-design receiver"); }
        OnThumbTaked = null;
    }

    // ---- skins -------------------------------------------------------------------------------------------

    /// <summary>The skin ids of a car that have a picture of their own (the own paint job has its own picture).</summary>
    public static List<string> SkinIDs(CarInventoryItem? sheet)
        => sheet?.skinModule.GetItemIDs().Where(id => !string.IsNullOrEmpty(id) && id != ManagerCustomization.CUSTOM_SKIN_ID).ToList() ?? new List<string>();

    /// <summary>
    /// Each skin picture of <paramref name="carID"/> to <paramref name="callback"/>, 20 frames apart: the one kept (in
    /// memory or on disk), or a new one shot on the car in that skin. A car without skins is done at once.
    /// </summary>
    public void TakeCarSkinsMiniatures(CarID carID, Action<CarID, string, PixelImage>? callback)
    {
        OnCarSkinThumbnailReady = callback;
        // a request not started yet for the same car is the same request
        foreach (var j in _jobs) if (j.Kind == nameof(TakeCarSkinsMiniatures) && j.Car == carID) return;
        Enqueue(new Job(nameof(TakeCarSkinsMiniatures), carID, job => Skins(job.Car)));
    }

    private IEnumerator Skins(CarID car)
    {
        currentCarSheet = CarInventory.carInventory?.GetInventoryItem(car);
        isCarAlreadySetup = false;
        skinsTaken = false;
        var ids = SkinIDs(currentCarSheet);
        EnsureTarget(skinsThumbCam, WIDTH_SKIN_THUMB, HEIGHT_SKIN_THUMB);
        var database = PresetDatabase.presetDatabase;
        for (currentSkinIndex = 0; currentSkinIndex < ids.Count; currentSkinIndex++)
        {
            currentSkinID = ids[currentSkinIndex];
            yield return TakeSkinMiniature(currentSkinID, car, database);
        }
        if (isCarAlreadySetup) ShutDown(MiniaturePhotoType.Skin_Miniature);
        skinsTaken = true;
        try { OnCarSkinsThumbnailsReady?.Invoke(car); }
        catch (Exception e) { Log.Exception(e, Tag + "OnCarSkinsThumbnailsReady listener"); }
    }

    /// <summary>Twenty frames, then the skin's kept picture, or one shot on the photo car in that skin.</summary>
    private IEnumerator TakeSkinMiniature(string skinID, CarID car, PresetDatabase? database)
    {
        for (int i = 0; i < FramesBeforeSkin; i++) yield return null;
        if (database?.GetSkinThumbnail(skinID) is { } kept)
        {
            Deliver(car, skinID, kept);
            yield break;
        }
        if (database?.GetSkinByID(skinID) is not { } preset) yield break;
        if (!isCarAlreadySetup)
        {
            if (!SetUpCarToTakePhoto(car, MiniaturePhotoType.Skin_Miniature)) yield break;
            isCarAlreadySetup = true;
        }
        if (_photoCar is null || skinsThumbCam is null) yield break;
        Customizator.ApplySkinToMaterial(preset, _photoCar, true);
        if (skinsThumbCam.cam is { } cam) cam.Enabled = true;
        PixelImage? picture = null;
        yield return Capture(skinsThumbCam, WIDTH_SKIN_THUMB, HEIGHT_SKIN_THUMB, p => picture = p);
        Disable(skinsThumbCam);
        if (picture is null) yield break;
        database.SetSkinThumbnail(skinID, picture);
        Deliver(car, skinID, picture);
    }

    private static void Deliver(CarID car, string skinID, PixelImage picture)
    {
        try { OnCarSkinThumbnailReady?.Invoke(car, skinID, picture); }
        catch (Exception e) { Log.Exception(e, Tag + "skin picture receiver"); }
    }

    /// <summary>The skins of every owned car of the catalogue, in car order (nothing in the menu starts it).</summary>
    public IEnumerator TakeUnlockedCarsThumbnailsSkins()
    {
        for (var car = CarID.car_000; car <= CarID.car_031; car++)
        {
            if (ManagerCarInfo.instance?.GetCarInfoByCarID(car) is not { } info || !info.IsOwned()) continue;
            skinsTaken = false;
            TakeCarSkinsMiniatures(car, null);
            while (!skinsTaken || _running?.Car == car) yield return null;
        }
        try { OnSkinsThumbnailsReady?.Invoke(); }
        catch (Exception e) { Log.Exception(e, Tag + "OnSkinsThumbnailsReady listener"); }
        skinsThumbnailsReady = true;
    }
}
