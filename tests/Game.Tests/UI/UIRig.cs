/*
 * Builds the scene the UI tests run in and gathers what the panels and the navigator do into one
 * list. The constructor makes the host, sets up the tween library, optionally turns sequences off
 * through a performance profile, then builds the canvas and subscribes to the navigator's events.
 * Add puts a panel under the safe area and hands it that same list, so hook entries and navigator
 * events interleave in true order. The logged panel classes write an entry on entering a hook,
 * then usually go on to the base class; some can park that base call in Release so a test can act
 * in the middle of a transition. Nothing advances until frames are stepped through Host.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Tests.UI;

/// <summary>
/// A scene's UI in the headless host: a root canvas with its safe area and navigator, the tweens set up as the
/// game sets them, and a log of the panels' hooks and the navigator's events in the order they happened.
/// </summary>
internal sealed class UIRig : IDisposable
{
    /// <summary>
    /// Shared by the rig and every ILogged panel added through Add. To look at one action alone,
    /// take Log.Count before it and pass that to Since, which skips that many entries and returns
    /// all the later ones, whichever panel wrote them.
    /// </summary>
    public readonly List<string> Log = new();

    public UIRig(bool sequences = true, bool content = false)
    {
        Host = new HeadlessHost();
        if (content)
        {
            GameContent.RegisterAll();
            new GameObject("Localization").AddComponent<LocalizationManagerImpl>().SetLanguage(LocalizationManager.Language.EN);
        }
        ZorqSequenceManager.SetupLibrary(200, 50);
        if (!sequences)
        {
            // a weak device's profile: UI sequences off
            var table = new PerformanceTable();
            // The sequencer module has to be selected in the table's configuration as well as
            // listed in the profile below, where its sequencesEnabled flag is false.
            table.moduleSetup.fullModuleConfiguration!.Add(new ModuleSetup.ModuleConf { moduleType = new SerializableType(typeof(ZorqSequencerModule)), selected = true });
            table.profiles!.Add(new Profile { modules = { new ZorqSequencerModule { sequencesEnabled = false } } });
            PerformanceManagerImpl pm;
            // The table is assigned while activation is suspended, so the manager already has it
            // when it activates at the end of the scope.
            using (EngineContext.Current.SuspendActivation())
            {
                pm = new GameObject("PerformanceManager").AddComponent<PerformanceManagerImpl>();
                pm.performanceTable = table;
            }
            // Applies the profile added above. The assertion after it stops a test at once if the
            // switch did not take, rather than letting it run with sequences still on.
            pm.SetProfile(0);
            Assert.False(ZorqSequenceManager.IsSystemEnabled());
        }
        Root = ContentKit.Canvas("RootCanvas");
        Safe = ContentKit.Fill("SafeArea", Root.Transform).Transform;
        Safe.GameObject.AddComponent<IphoneSafeArea>();
        var navObject = new GameObject("Navigator");
        navObject.Transform.SetParent(Root.Transform, false);
        Nav = navObject.AddComponent<UINavigationManager>();
        // These events are static, so the handlers attach to the navigator class and not to Nav.
        // The text up to the bracket is what tests compare against.
        UINavigationManager.ScreenShowed += s => Log.Add($"ScreenShowed({Name(s)})");
        UINavigationManager.ScreenHidden += s => Log.Add($"ScreenHidden({Name(s)})");
        UINavigationManager.PopUpShowed += p => Log.Add($"PopUpShowed({Name(p)})");
        UINavigationManager.PopUpHidden += p => Log.Add($"PopUpHidden({Name(p)})");
        UINavigationManager.ToastShowed += t => Log.Add($"ToastShowed({Name(t)})");
        UINavigationManager.ToastHidden += t => Log.Add($"ToastHidden({Name(t)})");
        // The event is spelled TobBar but the entry says TopBar; tests must match the entry's
        // spelling.
        UINavigationManager.TobBarShowed += b => Log.Add($"TopBarShowed({Name(b)})");
        UINavigationManager.TobBarHidden += b => Log.Add($"TopBarHidden({Name(b)})");
        Host.Step(); // the navigator starts: user input on
    }

    public HeadlessHost Host { get; }
    public Canvas Root { get; }
    public Transform Safe { get; }
    public UINavigationManager Nav { get; }

    /// <summary>
    /// Uses the runtime type's name, the same text the panels put before their hooks. An object
    /// name given to Add therefore never shows in the log.
    /// </summary>
    private static string Name(object o) => o.GetType().Name;

    /// <summary>A panel on its own object under the safe area, with its canvas and canvas group.</summary>
    public T Add<T>(string? name = null) where T : NavPanel, new()
    {
        var go = ContentKit.Fill(name ?? typeof(T).Name, Safe);
        go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        go.AddComponent<CanvasGroup>();
        var panel = go.AddComponent<T>();
        // The list is handed over only after AddComponent returns, so a hook run during that call
        // finds a null Log and leaves no entry. Toasts are not ILogged and count their hooks
        // instead.
        if (panel is ILogged logged) logged.Log = Log;
        return panel;
    }

    /// <summary>A sequence of one fade step lasting <paramref name="seconds"/> on a child of <paramref name="owner"/>.</summary>
    public static ZorqSequence Seq(Component owner, float seconds, bool lateSetup = false, int loops = 1)
    {
        // The animated object is a child of the owner, with its own canvas group at alpha 0, so
        // the fade to 1 leaves the owner's group alone.
        var target = new GameObject("Animated", typeof(RectTransform));
        target.Transform.SetParent(owner.Transform, false);
        var group = target.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        var seq = owner.GameObject.AddComponent<ZorqSequence>();
        seq.lateSetup = lateSetup;
        seq.loops = loops;
        seq.sequenceSteps.Add(new ZorqSequenceStep { target = target, animationType = AnimType.Fade, duration = seconds, targetFloat = 1f, ease = Packages.Tweening.Ease.Linear });
        return seq;
    }

    /// <summary>The back key goes down for one frame.</summary>
    public void PressBack()
    {
        // Two frames are stepped, one with the key down and one with it up, so that a second call
        // counts as a new press.
        Host.Pointer.HoldKey(KeyCode.Escape);
        Host.Step();
        Host.Pointer.ReleaseKey(KeyCode.Escape);
        Host.Step();
    }

    /// <summary>Steps until the navigator takes input again; false when it doesn't within <paramref name="maxFrames"/>.</summary>
    public bool StepUntilInput(int maxFrames = 300) => Host.StepUntil(Nav.IsInputEnabled, maxFrames);

    /// <summary>The log entries that name <paramref name="panel"/> or are navigator events, after <paramref name="from"/>.</summary>
    public string[] Since(int from) => Log.Skip(from).ToArray();

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Screens, pop-ups and bars have different base classes; this lets Add give its list to each
/// without knowing which it has.
/// </summary>
internal interface ILogged
{
    List<string>? Log { get; set; }
}

/// <summary>A screen that logs its hooks; <see cref="Hold"/> keeps a hook from calling back until released.</summary>
public abstract class LoggedScreen : NavScreen, ILogged
{
    public List<string>? Log { get; set; }
    /// <summary>
    /// Compared with hook names, and only ConfigureScreen and ConfigurePreShow look at it; any
    /// other value holds nothing.
    /// </summary>
    public string? Hold;
    /// <summary>
    /// The parked base call, set when a held hook is entered. Until it is invoked the navigator's
    /// callback stays pending; a later held hook replaces it.
    /// </summary>
    public Action? Release;
    public int backAtBottom;
    private string N => GetType().Name;

    private void Note(string hook) => Log?.Add($"{N}.{hook}");

    /// <summary>
    /// This hook and NoScreensToShowOnBack only record the call and do not go on to the base class.
    /// </summary>
    public override void ConfigureTopBars() => Note(nameof(ConfigureTopBars));
    public override void NoScreensToShowOnBack() { Note(nameof(NoScreensToShowOnBack)); backAtBottom++; }

    public override void ConfigureScreen(Action<NavScreen, NavTopBar[]>? callback)
    {
        // Noted before the hold is checked, so a held hook still appears in the log at the moment
        // it was entered.
        Note(nameof(ConfigureScreen));
        if (Hold == nameof(ConfigureScreen)) { Release = () => base.ConfigureScreen(callback); return; }
        base.ConfigureScreen(callback);
    }

    public override void ConfigurePreHide(Action<NavScreen>? callback)
    {
        Note(nameof(ConfigurePreHide));
        base.ConfigurePreHide(callback);
    }

    public override void ConfigurePreShow(Action<NavScreen>? callback)
    {
        Note(nameof(ConfigurePreShow));
        if (Hold == nameof(ConfigurePreShow)) { Release = () => base.ConfigurePreShow(callback); return; }
        base.ConfigurePreShow(callback);
    }

    public override void ConfigurePostShow(Action<NavScreen>? callback)
    {
        Note(nameof(ConfigurePostShow));
        // Wraps the callback so that PostShowDone is logged when the base class reports back, just
        // before the navigator hears of it. A null callback is passed on as null, and then no
        // PostShowDone entry appears.
        base.ConfigurePostShow(callback != null ? s => { Log?.Add($"{N}.PostShowDone"); callback(s); } : null);
    }
}

/// <summary>
/// Empty types suffice, because log entries tell panels apart by type name.
/// </summary>
public sealed class ScreenA : LoggedScreen;
public sealed class ScreenB : LoggedScreen;
public sealed class ScreenC : LoggedScreen;
public sealed class ScreenX : LoggedScreen;
public sealed class ScreenY : LoggedScreen;

/// <summary>A pop-up that logs its hooks.</summary>
public abstract class LoggedPopUp : NavPopUp, ILogged
{
    public List<string>? Log { get; set; }
    public string? Hold;
    public Action? Release;
    private string N => GetType().Name;

    private void Note(string hook) => Log?.Add($"{N}.{hook}");

    public override void ConfigurePopUp(Action<NavPopUp>? callback) { Note(nameof(ConfigurePopUp)); base.ConfigurePopUp(callback); }

    public override void ConfigurePreShow(Action<NavPopUp>? callback) { Note(nameof(ConfigurePreShow)); base.ConfigurePreShow(callback); }

    public override void ConfigurePostShow(Action<NavPopUp>? callback) { Note(nameof(ConfigurePostShow)); base.ConfigurePostShow(callback); }

    public override void ConfigurePreHide(Action<NavPopUp>? callback)
    {
        Note(nameof(ConfigurePreHide));
        // Only a call that brings a callback is held; one without goes straight to the base class
        // even while Hold names this hook.
        if (Hold == nameof(ConfigurePreHide) && callback != null) { Release = () => base.ConfigurePreHide(callback); return; }
        base.ConfigurePreHide(callback);
    }

    public override void ConfigurePostHide(Action<NavPopUp>? callback) { Note(nameof(ConfigurePostHide)); base.ConfigurePostHide(callback); }
}

public sealed class PopUpA : LoggedPopUp;
public sealed class PopUpB : LoggedPopUp;
public sealed class PopUpC : LoggedPopUp;

public abstract class LoggedBar : NavTopBar, ILogged
{
    public List<string>? Log { get; set; }
    /// <summary>
    /// Records the call without running the base class's hook.
    /// </summary>
    public override void ConfigurePreHide() => Log?.Add($"{GetType().Name}.ConfigurePreHide");
}

public sealed class BarX : LoggedBar;
public sealed class BarY : LoggedBar;

/// <summary>
/// Counts its hooks instead of logging them, so a test can check how often a toast was told of a
/// screen change.
/// </summary>
public abstract class LoggedToast : NavToast
{
    public int shownHooks, hiddenHooks;
    public override void OnScreenShowed() => shownHooks++;
    public override void OnScreenHidden() => hiddenHooks++;
}

public sealed class ToastT : LoggedToast;
public sealed class ToastU : LoggedToast;
public sealed class ToastV : LoggedToast;
