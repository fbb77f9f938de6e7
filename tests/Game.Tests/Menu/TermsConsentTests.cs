/*
 * Follows the consent gate from the stored keys to the services starting and the home screen
 * opening. The smallest tests write preferences and ask CoppaManager directly, the Gate tests
 * build just enough scene for the pop-up to run, and one test starts the whole game three times on
 * one data directory. Start-up progress is read from static members such as
 * InitializationController.initialized, and the shared "Game" collection keeps these tests from
 * running in parallel with others in it.
 */
using Zorq.Engine;
using Zorq.Game.Menu;
using Zorq.Game.Tests.Core;
using Zorq.Game.Tests.UI;
using Zorq.Packages.ProtectedPrefs;

namespace Zorq.Game.Tests.Menu;

/// <summary>The terms-consent gate: what counts as consent, both start paths, the veil and its buttons.</summary>
[Collection("Game")]
public sealed class TermsConsentTests
{
    /// <summary>
    /// Null means the consent key is not written at all, which is a different case from a stored
    /// false. The consent key counts by its value, the earlier mark by its mere presence: in the
    /// last row the key is false and the mark is stored as false, yet the result is consent.
    /// </summary>
    [Theory]
    [InlineData(null, false, false, false)]
    [InlineData(true, false, false, true)]
    [InlineData(false, false, false, false)]
    [InlineData(null, true, false, true)] // left by an earlier version, in its preferences, whatever its value
    [InlineData(false, false, true, true)]
    public void Consent_is_the_protected_key_or_the_earlier_versions_mark(bool? consentKey, bool markInLegacy, bool markProtected, bool stored)
    {
        using var host = new HeadlessHost();
        if (consentKey is { } v) ObscuredPrefs.SetBool(CoppaManager.ConsentKey, v);
        // Zero here and false below are deliberate: a check that read the mark's value instead of
        // its existence would fail these rows.
        if (markInLegacy) ZORQ_LegacyPrefs.SetInt(CoppaManager.AlreadyShowedKey, 0, false);
        if (markProtected) ObscuredPrefs.SetBool(CoppaManager.AlreadyShowedKey, false);
        Assert.Equal(stored, CoppaManager.CheckCoppaStatus());
    }

    [Fact]
    public void The_player_records_own_copy_of_the_consent_key_is_not_consent()
    {
        using var host = new HeadlessHost();
        new PlayerInfo_Persistent().SetPlayerPref(); // the record writes "COPPA_KEY" = true into the previous version's preferences
        // Shows that the legacy copy really was written, without which the next assert would prove
        // nothing.
        Assert.True(ZORQ_LegacyPrefs.GetBool(CoppaManager.ConsentKey, true));
        Assert.False(CoppaManager.CheckCoppaStatus());
    }

    /// <summary>
    /// Hosts given the same directory share their saved data, which is how a restart is imitated.
    /// </summary>
    private static HeadlessHost Host(string dir) => new(new EngineOptions { PersistentDataPath = dir, SystemLanguage = "en" });

    [Fact]
    public void Accepted_terms_are_kept_for_the_next_start_and_terms_not_accepted_are_asked_again()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zorq-terms-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = Host(dir))
            {
                GameContent.RegisterAll();
                GameStart.RunToMenu(host);
                var coppa = EngineObject.FindFirstObjectOfType<CoppaManager>()!;
                Assert.True(host.StepUntil(coppa.IsShowed, 300));
                // With the legacy copy on the disk, the second start also shows that this copy is
                // not taken for consent.
                ManagerSaveGame.instance!.SaveGameLastOportunity(); // the player record writes its legacy copy
                host.Quit();
            }
            using (var host = Host(dir))
            {
                GameStart.RunToMenu(host);
                var coppa = EngineObject.FindFirstObjectOfType<CoppaManager>()!;
                Assert.True(host.StepUntil(() => coppa.IsShowed() && UINavigationManager.instance!.IsInputEnabled(), 300), "the terms were not asked again");
                coppa.AcceptCoppa();
                // Consent is stored a frame after AcceptCoppa returns, so quitting straight away
                // could lose it; waiting for start-up to finish gets past that point.
                Assert.True(host.StepUntil(() => InitializationController.initialized, TimeSpan.FromSeconds(20)));
                host.Quit();
            }
            using (var host = Host(dir))
            {
                GameStart.RunToMenu(host);
                var coppa = EngineObject.FindFirstObjectOfType<CoppaManager>()!;
                // The navigation manager may not exist in the first frames, hence the
                // null-conditional access.
                Assert.True(host.StepUntil(() => UINavigationManager.instance?.currentScreen is UIMainMenu, 1200), "the home screen did not open");
                Assert.False(coppa.IsShowed());
                Assert.False(UIMainMenu.isFirstTimeApp);
                Assert.True(coppa.disablingLoading);
                Assert.Null(coppa.loadingCoppa);
            }
        }
        finally
        {
            // Runs after a failed assert too. A directory that cannot be removed is left behind,
            // so it does not hide the test's real result.
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>A scene with a start-up sequencer without managers, the garage stage of an empty catalogue and the terms pop-up.</summary>
    private sealed class Gate : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the rig is there before
        /// preferences are written and objects created.
        /// </summary>
        public readonly UIRig Rig = new();
        public CoppaManager Coppa = null!;
        public GameObject Veil = null!;
        public readonly List<string> Raised = new();

        /// <summary>
        /// Stored consent has to be in place before the pop-up wakes. The stageFirst flag picks
        /// which of the stage and the pop-up comes first, because start-up must work in both
        /// orders.
        /// </summary>
        public Gate(bool consent, bool stageFirst)
        {
            if (consent) ObscuredPrefs.SetBool(CoppaManager.ConsentKey, true);
            new GameObject("Startup").AddComponent<InitializationController>();
            var cars = new GameObject("Cars").AddComponent<ManagerCarInfo>();
            cars.initialized = true;
            // Subscribed before the pop-up exists so that no raise is missed; each entry carries
            // the real time at which it came.
            CoppaManager.CoppaLoadingDisabled += () => Raised.Add("CoppaLoadingDisabled@" + Time.realtimeSinceStartup.ToString("0.00"));
            if (stageFirst) Stage();
            // Activation is held back while the pop-up is built, so it does not wake before its
            // veil is attached and Coppa is assigned.
            using (EngineContext.Current.SuspendActivation())
            {
                Veil = new GameObject("Veil");
                Veil.SetActive(false);
                Coppa = MenuScreensContent.Terms(Rig.Safe, Veil, []);
            }
            // The extra step lets the pop-up live through a frame without a stage, which is the
            // case this order is meant to cover.
            if (!stageFirst) { Rig.Host.Step(); Stage(); }
            Rig.Host.Step(2);
        }

        private static void Stage() => new GameObject("Stage").AddComponent<GarageDummiesReferences>();

        public void Dispose() => Rig.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_consent_stored_the_services_start_whether_the_stage_woke_before_the_pop_up_or_after(bool stageFirst)
    {
        using var gate = new Gate(consent: true, stageFirst);
        // Nothing calls AcceptCoppa here: the stored key alone has to start the services.
        Assert.True(gate.Rig.Host.StepUntil(() => InitializationController.initialized, 10), "the services were never started");
        Assert.False(gate.Coppa.IsShowed());
        Assert.False(UIMainMenu.isFirstTimeApp);
    }

    [Fact]
    public void Without_consent_the_terms_show_and_the_back_key_does_not_close_them()
    {
        using var gate = new Gate(consent: false, stageFirst: true);
        // Input must be enabled first, otherwise an ignored back key would say nothing about the
        // pop-up.
        Assert.True(gate.Rig.StepUntilInput());
        Assert.True(gate.Coppa.IsShowed());
        Assert.True(UIMainMenu.isFirstTimeApp);
        gate.Rig.PressBack();
        Assert.True(gate.Coppa.IsShowed());
        Assert.False(InitializationController.initialized);
    }

    [Fact]
    public void Accepting_blocks_input_stores_consent_a_frame_later_and_the_veil_goes_half_a_second_of_real_time_after_start_up_even_at_time_scale_0()
    {
        using var gate = new Gate(consent: false, stageFirst: true);
        var host = gate.Rig.Host;
        Assert.True(gate.Rig.StepUntilInput());
        gate.Coppa.AcceptCoppa();
        Assert.False(gate.Rig.Nav.IsInputEnabled());
        Assert.True(gate.Veil.ActiveSelf);
        // Right after the call the veil is up and input blocked, but nothing is stored until the
        // next step.
        Assert.False(CoppaManager.CheckCoppaStatus());
        // From here scaled time stands still, so any wait measured in it would never end.
        host.SetTimeScale(0f);
        host.Step();
        Assert.True(CoppaManager.CheckCoppaStatus());
        Assert.True(host.StepUntil(() => InitializationController.initialized, 10));
        host.Step();
        Assert.True(gate.Veil.IsDestroyed || !gate.Veil.ActiveInHierarchy);
        // One frame after start-up the veil is already out of sight but the event has not been
        // raised; it comes once, within the next 0.55 seconds of real time.
        Assert.Empty(gate.Raised);
        host.StepSeconds(0.55);
        Assert.Single(gate.Raised);
        Assert.True(gate.Rig.Nav.IsInputEnabled());
    }

    [Fact]
    public void While_the_accept_runs_the_buttons_do_nothing_and_before_it_close_quits_and_the_pages_are_only_logged()
    {
        using var gate = new Gate(consent: false, stageFirst: true);
        var host = gate.Rig.Host;
        gate.Coppa.PrivacyClick();
        gate.Coppa.TermsClick();
        Assert.Empty(host.Context.App.OpenedUrls);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains(MenuSettings.PrivacyPageUrl, StringComparison.Ordinal));
        Assert.Contains(host.Log.Entries, e => e.Message.Contains(MenuSettings.TermsPageUrl, StringComparison.Ordinal));

        gate.Coppa.AcceptCoppa();
        // Counted after the accept has begun, so the two earlier clicks are included and any
        // further entry would come from a click that should be ignored.
        int logged = host.Log.Entries.Count(e => e.Message.Contains("page is", StringComparison.Ordinal));
        gate.Coppa.PrivacyClick();
        gate.Coppa.CloseAppClick();
        gate.Coppa.AcceptCoppa();
        Assert.Equal(logged, host.Log.Entries.Count(e => e.Message.Contains("page is", StringComparison.Ordinal)));
        Assert.False(host.Context.App.QuitRequested);

        // A second gate is needed because the first is in the middle of its accept, where closing
        // is ignored.
        using var other = new Gate(consent: false, stageFirst: true);
        other.Coppa.CloseAppClick();
        Assert.True(other.Rig.Host.Context.App.QuitRequested);
    }
}
