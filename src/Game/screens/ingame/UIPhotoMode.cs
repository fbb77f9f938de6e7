using System.Globalization;
using Zorq.Engine;
using Zorq.Engine.Imaging;

namespace Zorq.Game;

/// <summary>
/// Photo mode in the drive: the composing screen. Showing it opens the photo camera round the car (the drive stands
/// still), its slider picks the hour (12:00 at day to 00:00 at night) and lights the world for it, repair mends the car
/// and the shutter takes the picture without the controls, writes it and shows it in <see cref="UIPhotoPreview"/>.
/// Hiding it closes the camera and puts the lighting back as it was.
/// </summary>
public class UIPhotoMode : NavScreen
{
    public const string CaptureFileName = "duskline_screenshot.png";

    public ObjectTemplate? photoModePrefab;
    public GameObject? photoModeGameObjectInstance;
    public GameObject? photoModeCreation;
    public GameObject? addsGroup;
    public TextLabel? shareText;
    public Slider? timeSlider;
    public TextLabel? hourText;
    public Button? repairButton;
    /// <summary>The screen's own back button, shown unless the screen has the menu's top bar with its back button.</summary>
    public GameObject? backButton;
    public float actualDayNightTime;
    public string filePath = "";

    /// <summary>True from the shutter until the picture is written (a second tap meanwhile is refused).</summary>
    public bool IsCapturing { get; private set; }

    public override void ConfigureTopBars()
        => UITopbar.Configure(UIStore.Placement.undefined, UITopbar.TopLeftButtonState.BACK, false, false, "str_photo_mode", topBarSequenceType);

    public override void ConfigurePreShow(Action<NavScreen>? callback)
    {
        if (ManagerAds.instanced) ManagerAds.instance?.DeactivateBanner(ManagerAds.BannerAdUnit.Common);
        if (ActionPhaseLogic.instance is null && repairButton != null) repairButton.GameObject.SetActive(false);
        photoModeCreation?.SetActive(true);
        backButton?.SetActive(!topBars.OfType<UITopbar>().Any());
        OpenRig();
        if (LightMapGlobalSwitcher.instance is { IsDestroyed: false } switcher)
        {
            switcher._updateRealTime = false;
            switcher._updateManual = true;
            actualDayNightTime = switcher.lerpDayNight;
            timeSlider?.SetValueWithoutNotify(actualDayNightTime);
            if (hourText != null) hourText.Text = HourLabel(actualDayNightTime);
        }
        base.ConfigurePreShow(callback);
    }

    private void OpenRig()
    {
        if (photoModeGameObjectInstance is not { IsDestroyed: false } && photoModePrefab != null)
            photoModeGameObjectInstance = EngineObject.Instantiate(photoModePrefab);
        if (photoModeGameObjectInstance is { ActiveSelf: false } rig) rig.SetActive(true);
    }

    /// <summary>The slider's hour: 12 plus 12 times <paramref name="time"/> (clamped to 0..1), nearest whole hour (a half to the even one), 24 as 00.</summary>
    public static string HourLabel(float time)
    {
        float t = Math.Clamp(time, 0f, 1f);
        int hour = (int)MathF.Round(12f + 12f * t, MidpointRounding.ToEven);
        if (hour == 24) hour = 0;
        return hour.ToString("00", CultureInfo.InvariantCulture) + ":00";
    }

    public void ChangeTime(float time)
    {
        float t = Math.Clamp(time, 0f, 1f);
        if (hourText != null) hourText.Text = HourLabel(t);
        LightMapGlobalSwitcher.instance?.ApplyBlend(t);
    }

    public override void ConfigurePreHide(Action<NavScreen>? callback)
    {
        photoModeGameObjectInstance?.GetComponent<PhotoModeCamLogic>()?.Close();
        if (LightMapGlobalSwitcher.instance is { IsDestroyed: false } switcher)
        {
            switcher._updateRealTime = true;
            switcher._updateManual = false;
            switcher.ApplyBlend(actualDayNightTime);
        }
        base.ConfigurePreHide(callback);
    }

    /// <summary>The screen's own back button: as the back key.</summary>
    public void BackClick() => UINavigationManager.instance?.Back();

    public void RepairClick() => EngineObject.FindFirstObjectOfType<Vehicle.ZORQ_CarInput>()?.RepairBehaviour();

    /// <summary>The shutter: the picture of the next drawn frame, without the controls.</summary>
    public void ShareClick()
    {
        if (IsCapturing || !IsActiveAndEnabled) return;
        IsCapturing = true;
        StartRoutine(PhotoCapture.TakeToPreview(photoModeCreation, addsGroup, hideTopBar: true, path =>
        {
            IsCapturing = false;
            if (path != null) filePath = path;
        }));
    }
}

/// <summary>
/// The capture both photo modes share: the controls go, the capture-only group comes, the frame is drawn, its pixels
/// are read and written as an RGB PNG into the temporary cache (on a worker, so the drive's window keeps drawing);
/// then the controls come back. A picture that cannot be read or written brings the controls back with a notice and
/// no preview.
/// </summary>
public static class PhotoCapture
{
    /// <summary>Where the last capture goes: the temporary cache directory and <see cref="UIPhotoMode.CaptureFileName"/>.</summary>
    public static string CapturePath => Path.Combine(Application.temporaryCachePath, UIPhotoMode.CaptureFileName);

    /// <summary>
    /// The shutter of a photo screen: <see cref="Take"/>, then the preview of the picture. <paramref name="done"/> hears
    /// first that the capture ended, with the picture's path when one was taken (null when not).
    /// </summary>
    public static IEnumerator<object?> TakeToPreview(GameObject? controls, GameObject? captureOnly, bool hideTopBar, Action<string?> done)
        => Take(controls, captureOnly, hideTopBar, (shot, path) =>
        {
            done(shot is null ? null : path);
            if (shot != null) UINavigationManager.instance?.ShowScreen<UIPhotoPreview>()?.ConfigurePreview(shot, path);
        });

    /// <summary>How long the last capture took from the shutter to the file written (seconds of real time), and the write alone.</summary>
    public static (double total, double write) LastTimings { get; private set; }

    public static IEnumerator<object?> Take(GameObject? controls, GameObject? captureOnly, bool hideTopBar, Action<Texture2D?, string> done)
    {
        var start = System.Diagnostics.Stopwatch.StartNew();
        var topBar = hideTopBar ? UINavigationManager.instance?.GetTopBar<UITopbar>()?.GameObject : null;
        controls?.SetActive(false);
        captureOnly?.SetActive(true);
        topBar?.SetActive(false);
        yield return WaitForEndOfFrame.Instance;

        PixelImage? pixels = null;
        bool answered = false;
        ScreenCapture.ReadScreenPixels(p => { pixels = p; answered = true; });
        while (!answered) yield return null;

        string path = CapturePath;
        Task<string?>? write = pixels is null ? null : Task.Run(() => Write(pixels, path));
        var writeClock = System.Diagnostics.Stopwatch.StartNew();
        while (write is { IsCompleted: false }) yield return null;
        string? error = write is null ? "the screen could not be read" : write.Result;
        LastTimings = (start.Elapsed.TotalSeconds, writeClock.Elapsed.TotalSeconds);

        controls?.SetActive(true);
        captureOnly?.SetActive(false);
        topBar?.SetActive(true);
        if (error is not null || pixels is null)
        {
            Log.Warning($"#PHOTO# The photo was not saved at \"{path}\": {error}");
            UINavigationManager.instance?.ShowPopUp<UIToastMessage>()?.Setup("str_photo_capture_failed", 3f);
            done(null, path);
            yield break;
        }
        done(ToTexture(pixels), path);
    }

    /// <summary>Writes the picture as an RGB PNG, through a temporary file; the error's text, or null when written.</summary>
    public static string? Write(PixelImage pixels, string path)
    {
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(temp, ImageCodecs.EncodeToPNGRgb(pixels));
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { /* the notice says enough */ }
            return e.Message;
        }
    }

    /// <summary>The picture as a texture (rows from the bottom, as textures keep them).</summary>
    public static Texture2D ToTexture(PixelImage picture)
    {
        var tex = new Texture2D(picture.Width, picture.Height, false) { Name = "PhotoModeShot" };
        int row = picture.Width * 4;
        for (int y = 0; y < picture.Height; y++)
            Array.Copy(picture.Rgba, (picture.Height - 1 - y) * row, tex.RawData, y * row, row);
        tex.Apply();
        return tex;
    }
}

/// <summary>
/// The picture just taken, at the window's shape, with a field for a message; "send" shares it (on the desktop it is
/// kept among the player's pictures) and goes back to the screen the picture was taken from.
/// </summary>
public class UIPhotoPreview : NavScreen
{
    public const string ShareSubject = "Ferrowind";

    public RawImage? previewImage;
    public InputField? inputShareText;
    public TextLabel? shareText;
    public GameObject? backButton;
    public string filePath = "";

    public override void ConfigureTopBars()
        => UITopbar.Configure(UIStore.Placement.undefined, UITopbar.TopLeftButtonState.BACK, false, false, "str_photo_mode", topBarSequenceType);

    public override void ConfigurePreShow(Action<NavScreen>? callback)
    {
        if (ManagerAds.instanced) ManagerAds.instance?.DeactivateBanner(ManagerAds.BannerAdUnit.Common);
        backButton?.SetActive(!topBars.OfType<UITopbar>().Any());
        base.ConfigurePreShow(callback);
    }

    public override void ConfigurePreHide(Action<NavScreen>? callback) => base.ConfigurePreHide(callback);

    public void ConfigurePreview(Texture2D previewShot, string filePath)
    {
        if (previewImage?.RectTransform is { } rt)
        {
            var canvasCamera = previewImage.GetComponentInParent<Canvas>()?.RootCanvas.WorldCamera;
            float aspect = canvasCamera != null ? canvasCamera.Aspect : (float)Screen.width / Screen.height;
            float h = rt.Rect.height;
            rt.SizeDelta = new System.Numerics.Vector2(aspect * h, rt.SizeDelta.Y);
        }
        if (previewImage != null) previewImage.Texture = previewShot;
        if (inputShareText != null) inputShareText.Text = "";
        this.filePath = filePath;
    }

    public void BackClick() => UINavigationManager.instance?.Back();

    /// <summary>The message typed, as the text component shows it (without the caret).</summary>
    public string Message => inputShareText?.Text ?? shareText?.Text ?? "";

    public ShareSheet.Result? SendShareClick()
    {
        InitializationController.ReportExpectedBackground();
        var result = ShareSheet.Share(filePath, ShareSubject, Message);
        UINavigationManager.instance?.ForceUnstackScreen<UIPhotoPreview>();
        return result;
    }
}
