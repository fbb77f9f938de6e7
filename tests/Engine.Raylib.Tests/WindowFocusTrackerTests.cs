/*
 * Feeds sequences of window states to a WindowFocusTracker and checks the messages that reach a
 * Behaviour through a headless engine loop. The constructor puts a Recorder in the scene and steps
 * once; the test then updates the tracker per state and compares the recorded calls and the App
 * flags.
 */
using Zorq.Engine;
using Zorq.Engine.Raylib;

namespace Zorq.Engine.Raylib.Tests;

public sealed class WindowFocusTrackerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Recorder _rec;

    public WindowFocusTrackerTests()
    {
        _rec = new GameObject("rec").AddComponent<Recorder>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        protected override void OnApplicationFocus(bool focused) => Calls.Add(focused ? "focus" : "blur");
        protected override void OnApplicationPause(bool paused) => Calls.Add(paused ? "pause" : "resume");
    }

    // F focused, B another window has focus, M minimised (still reported focused), m minimised and unfocused
    [Theory]
    [InlineData("F F", "")]
    [InlineData("B B F", "blur focus")]
    [InlineData("M m F", "blur pause resume focus")]
    [InlineData("B m B F", "blur pause resume focus")]
    [InlineData("m F m F", "blur pause resume focus blur pause resume focus")]
    public void Window_changes_become_focus_and_pause_messages_once_each(string states, string expected)
    {
        var tracker = new WindowFocusTracker();
        // A minimised window counts as unfocused even when reported focused: in "M m F", M gives
        // blur then pause, m adds nothing, and F gives resume before focus.
        foreach (var s in states.Split(' '))
            tracker.Update(windowFocused: s is "F" or "M", minimized: s is "M" or "m", _host.Context.Loop);
        Assert.Equal(expected, string.Join(' ', _rec.Calls));
        var last = states.Split(' ')[^1];
        Assert.Equal(last == "F", _host.Context.App.IsFocused);
        Assert.Equal(last is "M" or "m", _host.Context.App.IsPaused);
    }
}
