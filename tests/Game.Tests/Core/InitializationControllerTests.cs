/*
 * Tests how InitializationController starts managers, in two stages separated by consent, and how
 * it passes on pause, resume and restart. Build turns short text descriptions into a tree of
 * FakeManager children, and the controller then runs as the host steps frames. Each fake records
 * the frame of its start and the notifications it gets, which the tests compare with the
 * controller's static state and its CrashReportData. Frame numbers are part of the expectations,
 * so adding or removing a Step call changes results.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Core;

/// <summary>A manager whose dependencies and way of completing a test chooses.</summary>
public sealed class FakeManager : Behaviour, IManagerable
{
    /// <summary>
    /// Decides when the callback comes, not when the manager counts as up: initialized is set
    /// during Initialize in all three cases.
    /// </summary>
    public enum Completion { Inline, AfterUpdates, Never }

    public readonly List<FakeManager> dependsOn = new();
    public bool startable = true;
    public bool throwsOnStart;
    public Completion completion = Completion.Inline;
    public int updatesBeforeCallback;
    /// <summary>
    /// Stays -1 until Initialize is called, which the tests read as never started.
    /// </summary>
    public int initFrame = -1;
    public int restarts;
    public readonly List<string> notifications = new();

    private Action? pending;
    private int updatesLeft;

    public bool CoppaDependency { get; set; }
    public bool initialized { get; set; }

    /// <summary>
    /// An empty dependency list passes, so a fake without dependencies depends on startable alone.
    /// </summary>
    public bool CanInitialize() => startable && dependsOn.All(d => d.initialized);

    public void Initialize(Action? onInitialize)
    {
        // Stops a second start before it can overwrite initFrame.
        Assert.False(initialized, Name + " was started twice");
        initFrame = Time.frameCount;
        // Thrown before initialized is set, so a fake that fails is up only if the controller
        // marks it so.
        if (throwsOnStart) throw new InvalidOperationException(Name + " could not start");
        // Set before the callback, because the callback may lead straight to a check of managers
        // that depend on this one.
        initialized = true;
        switch (completion)
        {
            case Completion.Inline: onInitialize?.Invoke(); break;
            case Completion.AfterUpdates: pending = onInitialize; updatesLeft = updatesBeforeCallback; break;
        }
    }

    protected override void Update()
    {
        // The count is lowered before the test: with 2, the first Update leaves 1 and returns, and
        // the second reaches 0 and calls back.
        if (pending is null || --updatesLeft > 0) return;
        var callback = pending;
        // Cleared before the call, so the callback runs at most once.
        pending = null;
        callback();
    }

    public void Restart() => restarts++;
    public void ApplicationPause() => notifications.Add("pause");
    public void ApplicationResume() => notifications.Add("resume");
}

[Collection("Game")]
public class InitializationControllerTests
{
    /// <summary>
    /// Builds a start-up object like the game's: a kept root with the controller, the scene manager as the first
    /// child (so the menu request can be seen), then one fake per description. A description is "i:" (consent-independent) or
    /// "c:" (after consent), a name, then optional parts: "&lt;A,B" depends on A and B, "~" never able to start,
    /// "@uN" completes from its N-th frame update, "@n" never completes, "!" throws from its start.
    /// </summary>
    internal static (InitializationController controller, Dictionary<string, FakeManager> fakes) Build(params string[] descriptions)
    {
        var fakes = new Dictionary<string, FakeManager>();
        var deps = new Dictionary<string, string[]>();
        InitializationController controller;
        // Activation waits until this block ends. By then the dependencies are linked and
        // OrderScripts has filled the controller's lists, so nothing starts from a half-built
        // tree.
        using (EngineContext.Current.SuspendActivation())
        {
            var root = new GameObject("StartupUnderTest");
            root.AddComponent<Persistent>();
            controller = root.AddComponent<InitializationController>();
            AddChild(root, "ManagerScenes").AddComponent<ManagerScenes>();
            foreach (var description in descriptions)
            {
                var rest = description[2..];
                // The name is the leading run of letters and ends at the first marker, so names
                // cannot contain digits.
                string name = new(rest.TakeWhile(char.IsLetter).ToArray());
                var fake = AddChild(root, name).AddComponent<FakeManager>();
                fake.CoppaDependency = description.StartsWith("c:");
                fake.startable = !rest.Contains('~');
                fake.throwsOnStart = rest.Contains('!');
                int at = rest.IndexOf('@');
                if (at >= 0 && rest[at + 1] == 'n') fake.completion = FakeManager.Completion.Never;
                else if (at >= 0) { fake.completion = FakeManager.Completion.AfterUpdates; fake.updatesBeforeCallback = rest[at + 2] - '0'; }
                int lt = rest.IndexOf('<');
                // Reads letters and commas after the "<" and stops at the next marker: "X<A,B@n"
                // gives A and B.
                deps[name] = lt < 0 ? Array.Empty<string>() : new string(rest[(lt + 1)..].TakeWhile(c => char.IsLetter(c) || c == ',').ToArray()).Split(',');
                fakes[name] = fake;
            }
            // Linked in a second pass, since a description may name a dependency that is listed
            // after it. An unknown name throws here.
            foreach (var (name, on) in deps) fakes[name].dependsOn.AddRange(on.Select(d => fakes[d]));
            // Must follow the CoppaDependency assignments, which decide the list each child goes
            // into.
            controller.OrderScripts();
        }
        return (controller, fakes);
    }

    private static GameObject AddChild(GameObject root, string name)
    {
        var child = new GameObject(name);
        // Children keep the order in which they are attached, and that is the order the controller
        // lists them in.
        child.Transform.SetParent(root.Transform, false);
        return child;
    }

    /// <summary>
    /// Consent-independent managers are tried in list order, all in one pass per frame. With B&lt;A
    /// listed before A, frame 1 passes over B and starts A, frame 2 starts B, and the menu is
    /// requested in frame 3, one frame after the last start. After-consent managers start one at a
    /// time, each waiting for the previous callback: X and Y that call back inline start in frames
    /// 1 and 2, and Initialized is raised in frame 3.
    /// </summary>
    public static TheoryData<string, string[], int, string, int, int> Sequences => new()
    {
        // case, managers, consent given before frame (-1: never), frame each manager starts by name ("-": never), menu request frame, Initialized frame (0: never)
        { "all consent-independent ready at once", new[] { "i:A", "i:B", "i:C" }, -1, "A1 B1 C1", 2, 0 },
        { "dependency listed after its dependant", new[] { "i:B<A", "i:A" }, -1, "A1 B2", 3, 0 },
        { "chain in list order starts in one pass", new[] { "i:A", "i:B<A", "i:C<B" }, -1, "A1 B1 C1", 2, 0 },
        { "chain against list order takes a pass each", new[] { "i:C<B", "i:B<A", "i:A" }, -1, "A1 B2 C3", 4, 0 },
        { "an entry that can never start holds the menu", new[] { "i:A", "i:B~" }, -1, "A1 B-", 0, 0 },
        { "no consent, no after-consent managers", new[] { "i:A", "c:X" }, -1, "A1 X-", 2, 0 },
        { "consent early: first ready starts in the same late update", new[] { "i:A", "c:X", "c:Y" }, 0, "A1 X1 Y2", 2, 3 },
        { "callback from a frame update: next starts in that frame", new[] { "c:X@u2", "c:Y" }, 0, "X1 Y3", 2, 4 },
        { "not ready yet is passed over for a later ready one", new[] { "c:X<Z", "c:Z" }, 0, "X2 Z1", 2, 3 },
        { "a manager that never calls back stops the sequence", new[] { "c:X@n", "c:Y" }, 0, "X1 Y-", 2, 0 },
        { "an after-consent entry that can never start", new[] { "c:X", "c:Y~" }, 0, "X1 Y-", 2, 0 },
        { "after-consent waits for a consent-independent manager", new[] { "i:A<B", "i:B", "c:X<A" }, 0, "A2 B1 X2", 3, 3 },
        { "consent given later", new[] { "i:A", "c:X", "c:Y@u1" }, 5, "A1 X6 Y7", 2, 8 },
        { "a start that throws counts as up and the sequence goes on", new[] { "c:X!", "c:Y<X", "c:Z" }, 0, "X1 Y2 Z3", 2, 4 },
    };

    /// <summary>
    /// For "c:X@u2" before "c:Y", X starts in frame 1, its Update runs in frames 2 and 3, and the
    /// callback in frame 3 starts Y in that same frame. Initialized follows in frame 4.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Managers_start_in_the_order_their_dependencies_allow(string @case, string[] managers, int consentBeforeFrame, string expectedStarts, int menuFrame, int initializedFrame)
    {
        _ = @case;
        using var host = GameStart.NewHost();
        var (controller, fakes) = Build(managers);
        int raisedAt = 0, raised = 0, menuAt = 0;
        InitializationController.Initialized += () => { raised++; raisedAt = Time.frameCount; };

        // Twelve frames leave room after the latest expected event, in frame 8, for a wrong second
        // raise to be noticed.
        for (int frame = 1; frame <= 12; frame++)
        {
            // The consent value counts the frames already finished: 0 gives it before the first
            // step, 5 before frame 6, and -1 never matches.
            if (frame - 1 == consentBeforeFrame) controller.StartServices();
            host.Step();
            // Keeps the first frame in which loading is seen; 0 means that the menu was never
            // requested.
            if (menuAt == 0 && ManagerScenes.isLoadingScenes) menuAt = frame;
        }

        // Sorted by name, so the text does not depend on the order of the dictionary or of the
        // starts.
        string starts = string.Join(" ", fakes.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => f.Key + (f.Value.initFrame < 0 ? "-" : f.Value.initFrame.ToString())));
        Assert.Equal(expectedStarts, starts);
        Assert.Equal(menuFrame, menuAt);
        Assert.Equal(initializedFrame, raisedAt);
        Assert.Equal(initializedFrame == 0 ? 0 : 1, raised);
        Assert.Equal(initializedFrame != 0, InitializationController.initialized);
    }

    [Fact]
    public void An_after_consent_manager_whose_start_throws_is_logged_and_recorded_as_failed()
    {
        using var host = GameStart.NewHost();
        var (controller, fakes) = Build("c:X!", "c:Y");
        controller.StartServices();
        Assert.True(host.StepUntil(() => InitializationController.initialized, 10));

        // The fake threw before setting this itself, so the controller has marked it as up;
        // otherwise managers depending on it would wait for ever.
        Assert.True(fakes["X"].initialized);
        // Both fakes have the same type name, so the single entry also shows that Y was not
        // recorded as failed.
        Assert.Equal([typeof(FakeManager).FullName!], InitializationController.FailedManagerNames);
        Assert.Equal(typeof(FakeManager).FullName, InitializationController.CrashReportData["Failed managers"]);
        Assert.True(host.Log.Contains("X could not start", LogLevel.Error));
        Assert.True(host.Log.Contains("failed to start; it is counted as started so start-up goes on without it", LogLevel.Error));
        Assert.Equal("Finished", InitializationController.CrashReportData["Loading state"]);
    }

    [Fact]
    public void A_blocked_consent_independent_stage_checks_every_entry_every_frame()
    {
        using var host = GameStart.NewHost();
        Build("i:A", "i:B~");
        host.Step(4);
        int Checks(string type) => host.Log.Entries.Count(e => e.Message == "#INITIALIZATION# Checking " + type);
        // A and B share a type and so log the same message. Both are checked in each frame, A even
        // after it has started, giving 8 messages in 4 frames, halved here.
        Assert.Equal(4, Checks(typeof(FakeManager).FullName!) / 2);
        Assert.Equal(4, Checks(typeof(ManagerScenes).FullName!));
        // B never becomes ready, so the controller stays in its first stage.
        Assert.Equal("Pre-COPPA", InitializationController.CrashReportData["Loading state"]);
    }

    [Fact]
    public void Background_before_the_first_frame_is_ignored_and_foreground_is_processed()
    {
        using var host = GameStart.NewHost();
        var (_, fakes) = Build("i:A", "c:P");
        fakes["P"].initialized = true; // up from construction, so never started

        // No frame has been stepped yet, so the pause is dropped without a notification or a
        // record.
        host.SendPause(true);
        Assert.Empty(fakes["P"].notifications);
        Assert.False(InitializationController.CrashReportData.ContainsKey("Running state"));

        host.SendPause(false);
        Assert.Equal(new[] { "resume" }, fakes["P"].notifications);
        Assert.Equal("On foreground", InitializationController.CrashReportData["Running state"]);
        // A has not started yet, and only managers that are up are notified.
        Assert.Empty(fakes["A"].notifications);
    }

    [Fact]
    public void Background_during_start_up_reaches_only_the_managers_that_are_up()
    {
        using var host = GameStart.NewHost();
        var (_, fakes) = Build("i:A", "i:B~");
        host.Step();

        host.SendPause(true);
        Assert.Equal(new[] { "pause" }, fakes["A"].notifications);
        Assert.Empty(fakes["B"].notifications);
        Assert.Equal("On background", InitializationController.CrashReportData["Running state"]);

        // B comes up while the game is in the background. It then gets a resume without an earlier
        // pause, so a manager has to cope with that order.
        fakes["B"].startable = true;
        host.Step();
        host.SendPause(false);
        Assert.Equal(new[] { "pause", "resume" }, fakes["A"].notifications);
        Assert.Equal(new[] { "resume" }, fakes["B"].notifications);
        Assert.Equal("On foreground", InitializationController.CrashReportData["Running state"]);
    }

    [Fact]
    public void Expected_background_is_recorded_only_in_the_foreground_and_cleared_on_return()
    {
        using var host = GameStart.NewHost();
        Build("i:A");
        host.Step();
        // The default, present after the first frame without any report.
        Assert.Equal("Unexpected", InitializationController.CrashReportData["Background reason"]);

        InitializationController.ReportExpectedBackground();
        Assert.Equal("Expected", InitializationController.CrashReportData["Background reason"]);
        host.SendPause(true);
        // Ignored while in the background: the reason must survive until the return, which then
        // resets it.
        InitializationController.ReportFinishExpectedBackground();
        Assert.Equal("Expected", InitializationController.CrashReportData["Background reason"]);
        host.SendPause(false);
        Assert.Equal("Unexpected", InitializationController.CrashReportData["Background reason"]);
    }

    [Fact]
    public void Restart_tells_every_manager_and_the_next_start_up_object_gets_the_notifications()
    {
        using var host = GameStart.NewHost();
        var (controller, fakes) = Build("i:A", "i:B~", "c:X");
        controller.StartServices();
        host.Step(3);
        host.SendPause(true);
        host.SendPause(false);

        controller.RestartInitialization();
        // The restart reaches managers whether or not they have started; B never could.
        Assert.All(fakes.Values, f => Assert.Equal(1, f.restarts));
        Assert.False(InitializationController.initialized);
        // The following step lets the destruction finish before a second start-up object is built.
        EngineObject.Destroy(controller.GameObject);
        host.Step();

        var (_, next) = Build("i:A", "c:X");
        host.Step(2);
        Assert.True(next["A"].initialized);
        Assert.Equal(-1, next["X"].initFrame); // consent is asked for again by the new menu
        // The new object gets each notification exactly once, after an earlier object has already
        // handled a pause and a resume.
        host.SendPause(true);
        host.SendPause(false);
        Assert.Equal(new[] { "pause", "resume" }, next["A"].notifications);
    }

    [Fact]
    public void Order_scripts_takes_each_childs_first_manager_and_skips_children_without_one()
    {
        using var host = GameStart.NewHost();
        var root = new GameObject("root");
        var controller = root.AddComponent<InitializationController>();
        GameObject Child(string name) { var c = new GameObject(name); c.Transform.SetParent(root.Transform, false); return c; }
        var a = Child("a").AddComponent<FakeManager>();
        // A child without a manager must leave no gap or null entry in the lists.
        Child("plain");
        var bObject = Child("b");
        var b = bObject.AddComponent<FakeManager>();
        // Set before OrderScripts runs, as the flag is what sends b to the after-consent list.
        b.CoppaDependency = true;
        bObject.AddComponent<FakeManager>(); // a second manager on the same child is not listed
        var c = Child("c").AddComponent<FakeManager>();

        controller.OrderScripts();

        // Both lists keep the order of the children.
        Assert.Equal(new Component[] { a, c }, controller.coppaIndependent);
        Assert.Equal(new Component[] { b }, controller.executationOrderAfterCOPPA);
    }
}
