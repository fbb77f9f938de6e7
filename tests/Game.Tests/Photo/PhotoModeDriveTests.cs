/*
 * Plays photo mode in the drive scene as a player would: pause, photo, slider, shutter, preview
 * and send. OpenPhotoMode clicks its way there from the HUD, and the tests then work on the
 * returned UIPhotoMode screen. Taking a picture spans many frames: the shutter sets IsCapturing, a
 * worker writes the file, and the preview appears once that is done, so tests step the host until
 * the state changes. The failure tests put a folder or file in the way of the write. The last two
 * check helpers: the test for a readable capture file and the lookup of the pictures folder.
 */
using System.Buffers.Binary;
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Tests.Core;
using Zorq.Game.Tests.World;

namespace Zorq.Game.Tests.Photo;

/// <summary>Photo mode in the shipped drive, from the pause: the camera, the hour, the shutter, the preview and the share.</summary>
[Collection("Game")]
public sealed class PhotoModeDriveTests
{
    /// <summary>The picture is written on a worker: frames go on meanwhile, as many as a busy machine takes.</summary>
    private static readonly TimeSpan Writing = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Inactive controls are searched too, and First throws if the panel has none of that name, so
    /// a renamed button fails here at once.
    /// </summary>
    private static Vector2 Centre(NavPanel panel, string name)
        => ((RectTransform)panel.GetComponentsInChildren<Selectable>(true).First(b => b.GameObject.Name == name).Transform).GetScreenRect().center;

    /// <summary>
    /// Goes through the real buttons, with steps in between for each screen to open. The type
    /// checks on the way stop the test at the screen that failed to come up. On return the pause
    /// lies behind photo mode, which is why leaving leads back to it.
    /// </summary>
    private static UIPhotoMode OpenPhotoMode(HeadlessHost host)
    {
        host.Step(40); // the HUD takes input half a second after the start
        var hud = EngineObject.FindFirstObjectOfType<UIHUD>()!;
        host.Click(Centre(hud, "Pause"));
        host.Step(2);
        var pause = Assert.IsType<UIPause>(UINavigationManager.instance!.currentScreen);
        host.Click(Centre(pause, "Photo"));
        host.StepSeconds(0.5); // the screen's transition
        return Assert.IsType<UIPhotoMode>(UINavigationManager.instance.currentScreen);
    }

    /// <summary>
    /// The slider runs from noon to midnight: the hour is 12 + 12 × time, rounded to a whole hour,
    /// with 24 shown as 00. Values outside 0 to 1 are held at the ends: -0.4 would otherwise give
    /// 7.2, but reads 12:00.
    /// </summary>
    [Theory]
    [InlineData(0f, "12:00")]
    [InlineData(0.5f, "18:00")]
    [InlineData(1f, "00:00")]
    [InlineData(0.125f, "14:00")]     // 13.5: a half goes to the even hour
    [InlineData(1f / 24f, "12:00")]  // 12.5
    [InlineData(-0.4f, "12:00")]
    [InlineData(1.7f, "00:00")]
    public void The_hour_label_of_the_slider(float time, string label) => Assert.Equal(label, UIPhotoMode.HourLabel(time));

    [Fact]
    public void From_the_pause_photo_mode_freezes_the_drive_relights_it_by_the_hour_and_puts_it_back_on_the_way_out()
    {
        using var host = DriveSceneTests.StartDrive();
        var photo = OpenPhotoMode(host);
        Assert.Equal(PhotoModeCamLogic.FrozenTimeScale, Time.timeScale);
        var rig = PhotoModeCamLogic.instance!;
        Assert.True(rig.IsActiveAndEnabled);
        Assert.True(photo.repairButton!.GameObject.ActiveSelf, "repair is hidden in the drive");
        Assert.True(photo.backButton!.ActiveSelf, "the drive has no top bar: the screen needs its own back button");
        // Read before the slider moves, as the daylight value that must differ at night and be
        // back after leaving.
        var dayFog = RenderSettings.fogColor;

        // the slider, dragged to the night end
        var slider = photo.timeSlider!;
        // The drag begins 4 pixels inside the left edge and ends 40 pixels past the right one, so
        // the value reaches exactly 1 without depending on the width of the handle.
        var rect = ((RectTransform)slider.Transform).GetScreenRect();
        host.Pointer.MoveTo(new Vector2(rect.x + 4, rect.center.Y));
        host.Pointer.Press();
        host.Step();
        host.Pointer.MoveTo(new Vector2(rect.x + rect.width + 40, rect.center.Y));
        host.Step(2);
        host.Pointer.Release();
        host.Step();
        Assert.Equal(1f, slider.Value, 3);
        Assert.Equal("00:00", photo.hourText!.Text);
        // The shader value follows the slider: 1 at midnight here, and 0 again once the drive's
        // own light is back.
        Assert.Equal(1f, ShaderGlobals.GetGlobalFloat(LightMapGlobalSwitcher.LerpDayNight), 3);
        Assert.NotEqual(dayFog, RenderSettings.fogColor);

        // repair mends the car (a bounce of its body); then back to the pause: the drive's light and clock as before
        host.Click(Centre(photo, "Repair"));
        host.Pointer.TapKey(KeyCode.Escape);
        host.Step(3);
        Assert.IsType<UIPause>(UINavigationManager.instance!.currentScreen);
        // Zero is the pause's own rate, which is not the frozen rate of photo mode, so closing
        // must restore what it found.
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, ShaderGlobals.GetGlobalFloat(LightMapGlobalSwitcher.LerpDayNight), 3);
        Assert.Equal(dayFog, RenderSettings.fogColor);
        // The rig outlives the change of screen by some frames to hand its view over, so its end
        // and the return of the drive's camera are checked after further steps.
        host.Step(3);
        Assert.False(rig.GameObject.ActiveSelf);
        Assert.True(ZORQ_FindCamera.instance!.GetCamera()!.Enabled);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_shutter_writes_an_rgb_picture_of_the_window_and_send_keeps_a_copy_among_the_pictures()
    {
        using var host = DriveSceneTests.StartDrive();
        var photo = OpenPhotoMode(host);
        host.Click(Centre(photo, "Shutter"));
        // The capture begins within the click itself. While it runs the controls are hidden and
        // the group with the game's name is shown; both are swapped back by the time the preview
        // is up.
        Assert.True(photo.IsCapturing, "the shutter did not take");
        photo.ShareClick(); // a second tap while the picture is taken: refused
        Assert.False(photo.photoModeCreation!.ActiveSelf, "the controls are in the picture");
        Assert.True(photo.addsGroup!.ActiveSelf, "the game's name is not in the picture");
        Assert.True(host.StepUntil(() => UINavigationManager.instance!.currentScreen is UIPhotoPreview, Writing), "no preview");
        Assert.True(photo.photoModeCreation.ActiveSelf);
        Assert.False(photo.addsGroup.ActiveSelf);

        var path = Path.Combine(Application.temporaryCachePath, "duskline_screenshot.png");
        Assert.Equal(path, photo.filePath);
        var png = File.ReadAllBytes(path);
        // A PNG starts with an 8-byte signature, then 4 bytes of length and 4 of chunk type, so
        // the header's width lies at byte 16 and its height at 20, both big-endian.
        Assert.Equal(Screen.width, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(Screen.height, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal(8, png[24]); // bits per channel
        Assert.Equal(2, png[25]); // RGB, no alpha
        // The finished picture is the one file in the folder, so the writing leaves no partial
        // file beside it.
        Assert.Single(Directory.GetFiles(Application.temporaryCachePath));

        var preview = (UIPhotoPreview)UINavigationManager.instance!.currentScreen!;
        Assert.NotNull(preview.previewImage!.Texture);
        var size = ((RectTransform)preview.previewImage.Transform).Rect;
        // The preview must keep the window's proportions, or the picture would look stretched.
        Assert.Equal((float)Screen.width / Screen.height, size.width / size.height, 2);

        // the message: typed into the field after a tap on it
        host.Click(Centre(preview, "MessageField"));
        host.Pointer.TypeText("At the lake!");
        host.Step();
        // Backspace takes the exclamation mark away, which shows that the field edits its text and
        // does not just collect it.
        host.Pointer.TapKey(KeyCode.Backspace);
        host.Step(2);
        Assert.Equal("At the lake", preview.Message);

        // A fixed clock makes the file name predictable: 13:05:09 becomes 130509. It also puts
        // both sends of this test into the same second, which is what brings about the name ending
        // in _2.
        ShareSheet.Now = () => new DateTime(2026, 12, 28, 13, 5, 9);
        host.StepSeconds(0.5);
        host.Click(Centre(preview, "Send"));
        host.Step(3);
        var copy = Path.Combine(Application.picturesPath, "photo_20261228_130509.png");
        Assert.True(File.Exists(copy), "no copy among the pictures");
        Assert.Equal(png, File.ReadAllBytes(copy));
        Assert.Equal(copy, host.Context.App.ClipboardText);
        // Single also fails if there are two messages, so one send must give exactly one toast.
        var toast = UINavigationManager.instance.popUps.OfType<UIToastMessage>().Single();
        Assert.Equal("Photo saved: " + copy, toast.lbMessage!.Text);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("Photo saved: " + copy, StringComparison.Ordinal));
        // back on the composing screen, the camera open again
        Assert.IsType<UIPhotoMode>(UINavigationManager.instance.currentScreen);
        Assert.True(PhotoModeCamLogic.instance!.IsActiveAndEnabled);

        // a second picture in the same second keeps the first copy
        host.StepSeconds(0.5);
        host.Click(Centre(photo, "Shutter"));
        Assert.True(host.StepUntil(() => UINavigationManager.instance!.currentScreen is UIPhotoPreview, Writing));
        // The preview is fetched from the navigation manager again, since this is a new showing of
        // it for the second picture.
        host.Click(Centre((NavPanel)UINavigationManager.instance.currentScreen!, "Send"));
        host.Step(3);
        Assert.True(File.Exists(Path.Combine(Application.picturesPath, "photo_20261228_130509_2.png")));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_picture_that_cannot_be_written_brings_the_controls_back_with_a_notice_and_no_preview()
    {
        using var host = DriveSceneTests.StartDrive();
        var photo = OpenPhotoMode(host);
        // a folder where the picture should go
        Directory.CreateDirectory(Path.Combine(Application.temporaryCachePath, "duskline_screenshot.png"));
        photo.ShareClick();
        // IsCapturing has to fall back on failure as well; if it stayed set, later taps would be
        // refused as during a capture.
        Assert.True(host.StepUntil(() => !photo.IsCapturing, Writing));
        host.Step(2);
        Assert.IsType<UIPhotoMode>(UINavigationManager.instance!.currentScreen);
        Assert.True(photo.photoModeCreation!.ActiveSelf);
        Assert.False(photo.addsGroup!.ActiveSelf);
        var toast = UINavigationManager.instance.popUps.OfType<UIToastMessage>().Single();
        Assert.True(toast.IsShowed());
        // The player gets a plain sentence, while the log gets a warning tagged #PHOTO#.
        Assert.Equal("The photo could not be taken", toast.lbMessage!.Text);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("#PHOTO#", StringComparison.Ordinal));
        // and the shutter works again
        Assert.False(photo.IsCapturing);
    }

    [Fact]
    public void A_copy_that_fails_says_so_and_leaves_nothing_behind()
    {
        using var host = GameStart.NewHost();
        GameStart.RunToMenu(host);
        var source = Path.Combine(Application.persistentDataPath, "shot.png");
        Directory.CreateDirectory(Application.persistentDataPath);
        // The source must exist, so that the failure comes from the destination and not from a
        // missing picture.
        File.WriteAllBytes(source, new byte[] { 1, 2, 3 });
        // the pictures folder is a file
        Directory.CreateDirectory(Path.GetDirectoryName(Application.picturesPath)!);
        // With a file standing where the folder belongs, neither the folder nor a copy inside it
        // can be created. The parent is made first because writing the file needs it.
        File.WriteAllText(Application.picturesPath, "");
        // Share reports the failure in its result and does not throw. The clipboard must stay
        // empty, or it would hold the path of a copy that does not exist.
        var result = ShareSheet.Share(source, UIPhotoPreview.ShareSubject, "hello");
        Assert.Null(result.CopyPath);
        Assert.StartsWith("The photo could not be saved: ", result.Message);
        Assert.Null(host.Context.App.ClipboardText);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(result.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void The_sample_share_waits_for_a_capture_file_it_can_read_alone()
    {
        using var host = GameStart.NewHost();
        var path = Path.Combine(Path.GetTempPath(), "zorq-share-" + Guid.NewGuid().ToString("N") + ".png");
        // A file that is not there yet counts as unavailable, so waiting can start before the
        // capture has created it.
        Assert.True(ShareScreenshot.IsFileUnavailable(path));
        File.WriteAllBytes(path, [1, 2, 3]);
        try
        {
            Assert.False(ShareScreenshot.IsFileUnavailable(path));
            // This reader lets others read, and still the file counts as unavailable: the check
            // must ask for the file exclusively, as a shared read would succeed here.
            using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
                Assert.True(ShareScreenshot.IsFileUnavailable(path)); // still being written by someone
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// $HOME is replaced by the given home folder and the quotes are dropped. Comments and other
    /// keys are passed over, and a relative path gives null, as does a list without the pictures
    /// key.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/p/Bilder")]
    [InlineData("# comment\nXDG_PICTURES_DIR=\"/data/pics\"", "/data/pics")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", null)]      // the home folder itself means none is set
    [InlineData("XDG_PICTURES_DIR=\"relative\"", null)]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", null)]
    public void The_pictures_folder_is_read_from_the_users_folder_list(string file, string? folder)
        => Assert.Equal(folder, ApplicationState.PicturesDirFrom(file.Split('\n'), "/home/p"));
}
