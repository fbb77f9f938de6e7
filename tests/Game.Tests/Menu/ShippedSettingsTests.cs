/*
 * Drives the settings screen by pointer and checks that each choice arrives where it is used:
 * localized texts, the top bar's distance, the audio volume, the performance profile, the drive's
 * HUD and the player record. One test runs two hosts in turn on the same temporary directory. The
 * first makes the choices, steers a drive and saves; the second starts on what was saved and reads
 * it back. The first host has to save and be disposed before the second is built.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;
using Zorq.Game.Tests.Core;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Tests.Menu;

/// <summary>
/// The shipped game from a fresh data directory, played with the pointer: home, the top bar's settings button,
/// German, miles, the wheel, the low profile and the music at 30 %, back home in German with the distance in miles, a
/// drive steered by the on-screen wheel at the low profile, and a restart that keeps every choice.
/// </summary>
[Collection("Game")]
public sealed class ShippedSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each test its own directory,
    /// while both hosts inside the test share it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorq-shipped-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method, when the using blocks have already disposed both hosts.
    /// </summary>
    public void Dispose()
    {
        // A directory that is missing or still has an open file must not fail a finished test;
        // DirectoryNotFoundException derives from IOException, so it is covered too.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The system language is "en" on both starts, so German after the restart can only come from
    /// the stored choice.
    /// </summary>
    private HeadlessHost Host()
    {
        var host = new HeadlessHost(new EngineOptions { PersistentDataPath = _dir, SystemLanguage = "en" });
        GameContent.RegisterAll();
        return host;
    }

    /// <summary>
    /// Picks an option as a player does: one tap opens the list, a second one takes the item.
    /// </summary>
    private static void Choose(HeadlessHost host, Dropdown list, string option)
    {
        host.Click(((RectTransform)list.Transform).GetScreenRect().center);
        host.Step(2);
        // Items are found by the end of their name, for example ": MPH". The list must already be
        // open, because First throws when no active item matches.
        var item = EngineObject.FindObjectsOfType<RectTransform>().First(r => r.Name.EndsWith(": " + option, StringComparison.Ordinal) && r.GameObject.ActiveInHierarchy);
        host.Click(item.GetScreenRect().center);
        host.Step(2);
    }

    /// <summary>
    /// Looked up on each use, so after the restart it reads the second host's record instead of a
    /// stale one.
    /// </summary>
    private static PlayerInfo_DAO Record => ManagerPlayerData.instance!.profilePlayerInfo.playerPersistentData!;

    [Fact]
    public void Settings_chosen_from_home_reach_the_menu_a_drive_and_the_next_start()
    {
        using (var host = Host())
        {
            GameStart.RunToMenu(host);
            var menu = new MenuDriver(host);
            var coppa = EngineObject.FindFirstObjectOfType<CoppaManager>()!;
            Assert.True(host.StepUntil(() => coppa.IsShowed() && menu.Nav.IsInputEnabled(), 300), "the terms pop-up did not show");
            menu.Click("Accept");
            Assert.True(host.StepUntil(() => InitializationController.initialized, TimeSpan.FromSeconds(20)), "start-up did not finish");
            Assert.True(menu.WaitFor<UIMainMenu>(), "the home screen did not open");
            host.Step(30);

            // the top bar's settings button
            menu.Click("LeftButton");
            Assert.True(menu.WaitFor<UISettings>(), "the settings did not open");
            var settings = menu.Nav.GetScreen<UISettings>()!;
            // Taken before the language changes, as the English baseline for the "Einstellungen"
            // check further down.
            Assert.Equal("SETTINGS", UIText.Localized("str_settings").ToUpperInvariant());

            Choose(host, settings.languageDropdown!, "DEUTSCH");
            Choose(host, settings.unitsDropdown!, "MPH");
            menu.Click("Wheel");
            host.Step(2);
            menu.Click("TabGraphics");
            host.Step(2);
            // The option carries its German label because the language was switched first;
            // choosing the profile before the language would need another text.
            Choose(host, settings.graphicsDropdown!, "Niedrig");
            // The slider's track is the parent of its fill. A tap at x + width * 0.3 asks for 30
            // %: a track starting at 100 and 200 wide is tapped at 160.
            var track = ((RectTransform)settings.musicVolumeSlider!.FillRect!.Parent!).GetScreenRect();
            host.Click(new Vector2(track.x + track.width * 0.3f, track.center.Y));
            host.Step(2);
            Assert.Equal("30%", settings.musicVolumeValue!.Text);
            // The tolerance absorbs the rounding between a screen position and a slider value.
            Assert.Equal(0.3f, ZORQAudioProxy.instance!.managerAudioInstance!.volumeConfiguration.Music_Volume, 0.01f);
            var performance = Singleton<PerformanceManager>.instance!;
            Assert.Equal("low", performance.actualProfile!.nameId);

            // back home: German texts, the distance in miles
            menu.PressBack();
            Assert.True(menu.WaitFor<UIMainMenu>(), "back did not lead home");
            var bar = menu.Nav.GetTopBar<UITopbar>()!;
            Assert.EndsWith(" MI", bar.distanceLabel!.Text);
            // Checks a label already placed in the scene, not just the lookup, so texts must
            // refresh when the language changes.
            Assert.Contains(EngineObject.FindObjectsOfType<LocalizationItem>(), i => i.key == "str_home_drive" && i.richTextLabel!.Text == UIText.Localized("str_home_drive"));
            Assert.Equal(LocalizationManager.Language.DE, Record.currentLanguage);
            Assert.Equal("Garage", UIText.Localized("str_garage"));
            Assert.Equal("Einstellungen", UIText.Localized("str_settings"));
            Assert.Equal((UnitSystem.Imperial, ControlType.Wheel), (Record.units, Record.controlType));
            Assert.Equal(0.3f, Record.musicVolume, 0.01f);

            // a drive: the wheel steers, at the low profile
            menu.Click("GarageCard");
            Assert.True(menu.WaitFor<UIGarage>());
            menu.Click("PlayButton");
            Assert.True(host.StepUntil(() => ManagerScenes.instance!.GetCurrentScene() == Scenes.LV_02Game && !ManagerScenes.isLoadingScenes, 3000), "the drive did not load");
            Assert.True(host.StepUntil(() => ActionPhaseLogic.instance?.currentCarInput != null && UINavigationManager.instance?.currentScreen is UIHUD, 600), "no car was spawned");
            // The HUD does not take input right after the start, so the wheel is touched only
            // after these frames.
            host.Step(40);
            var hud = UINavigationManager.instance!.GetScreen<UIHUD>()!;
            Assert.Equal(ControlType.Wheel, hud.controlType);
            Assert.False(hud.steerControlArrows!.ActiveInHierarchy);
            var wheel = EngineObject.FindFirstObjectOfType<ZORQ_SteeringWheel>()!;
            Assert.True(wheel.GameObject.ActiveInHierarchy, "the on-screen wheel is not shown");
            Assert.Equal("low", performance.actualProfile!.nameId);
            var car = ActionPhaseLogic.instance!.PlayerCar!.Transform;
            var start = car.Position;
            var rim = ((RectTransform)wheel.Transform).GetScreenRect();
            host.Pointer.HoldKey(KeyCode.UpArrow);
            // The top of the rim, 4 units inside its edge, which is the angle pi/2 on the circle
            // the loop below follows.
            host.Pointer.MoveTo(new Vector2(rim.center.X, rim.yMax - 4));
            host.Pointer.Press();
            host.Step();
            // Turns the pointer 0.2 rad per frame for 20 frames, 4 rad or about 229 degrees in
            // total, from pi/2 down to about -2.43. Moving in small steps gives the wheel a
            // continuous drag to follow.
            for (int i = 1; i <= 20; i++)
            {
                float a = MathF.PI / 2 - i * 0.2f;
                host.Pointer.MoveTo(rim.center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (rim.height / 2 - 4));
                host.Step();
            }
            host.Step(150);
            // Read while the pointer still holds the wheel, before the release can change the
            // steering.
            float steer = ActionPhaseLogic.instance.currentCarInput!.Get_SteerInput();
            host.Pointer.Release();
            host.Pointer.ReleaseKey(KeyCode.UpArrow);
            host.Step();
            // Only the amount of steering is checked, not its direction.
            Assert.True(MathF.Abs(steer) > 0.2f, "the wheel did not steer: " + steer);
            Assert.True(Vector3.Distance(start, car.Position) > 3f, "the car did not move: " + Vector3.Distance(start, car.Position));
            Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
            // Writes the choices to the data directory before the host quits; the second start
            // reads them from there.
            ManagerSaveGame.instance!.SaveGameLastOportunity();
            host.Quit();
        }

        // the next start keeps every choice
        using (var host = Host())
        {
            GameStart.RunToMenu(host);
            var menu = new MenuDriver(host);
            // Nothing taps "Accept" this time: the home screen has to open on the stored consent.
            Assert.True(menu.WaitFor<UIMainMenu>(), "the home screen did not open after the restart");
            Assert.Equal((LocalizationManager.Language.DE, UnitSystem.Imperial, ControlType.Wheel), (Record.currentLanguage, Record.units, Record.controlType));
            Assert.Equal(0.3f, Record.musicVolume, 0.01f);
            // The record alone would not prove that the stored volume was applied to the audio, so
            // both are checked.
            Assert.Equal(0.3f, ZORQAudioProxy.instance!.managerAudioInstance!.volumeConfiguration.Music_Volume, 0.01f);
            Assert.Equal("Einstellungen", UIText.Localized("str_settings"));
            Assert.EndsWith(" MI", menu.Nav.GetTopBar<UITopbar>()!.distanceLabel!.Text);
            var performance = Singleton<PerformanceManager>.instance!;
            Assert.Equal((PerfomanceMode.Manual, "low"), (performance.GetState(), performance.actualProfile!.nameId));
            menu.Click("LeftButton");
            Assert.True(menu.WaitFor<UISettings>(), "the settings did not open after the restart");
            var settings = menu.Nav.GetScreen<UISettings>()!;
            // The controls must be filled from the stored choices when the screen opens, with the
            // profile's caption in German.
            Assert.Equal(("DEUTSCH", "MPH", "Niedrig", "30%"), (settings.languageDropdown!.CaptionText!.Text, settings.unitsDropdown!.CaptionText!.Text,
                settings.graphicsDropdown!.CaptionText!.Text, settings.musicVolumeValue!.Text));
            Assert.True(settings.wheelToggle!.IsOn);
        }
    }
}
