/*
 * Replays scripted device reports through RaylibInput into an Engine and counts the presses or
 * clicks that come out, so that quick ones are neither lost nor doubled. For each report a test
 * loads the fake devices with Next, calls Poll, then runs one engine frame. Key presses are
 * counted by asking GetKeyDown between Poll and Frame, clicks by the callback of a button in a
 * small scene. The scripts end in empty reports, which leave frames for presses that came too
 * close together to surface one by one.
 */
using System.Numerics;
using CityCircuit.Desktop.Input;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Services;
using CityCircuit.Platform.Ui;
using Raylib_cs;
using static CityCircuit.Platform.Ui.UiBuild;

namespace CityCircuit.Tests.Desktop.Input;

/// <summary>The desktop input fed from a script of what the devices report between frames.</summary>
public sealed class QuickPressTests
{
    /// <summary>One frame of device reports: keys held and keys pressed since the last frame (in the queue), the mouse likewise.</summary>
    public sealed record Report(KeyboardKey[]? Held = null, KeyboardKey[]? Queued = null, bool MouseDown = false, int Clicks = 0);

    sealed class ScriptedDevices : IDeviceReader
    {
        public Report Now = new();
        /// <summary>
        /// The middle of the 1280 by 720 screen reported below, so the pointer rests on the centred
        /// button of the click test without being moved.
        /// </summary>
        public Vector2 Mouse = new(640f, 360f);
        readonly Queue<int> queue = new();

        public void Next(Report report)
        {
            Now = report;
            // Keys left unread from the report before are dropped, so a Poll that does not drain
            // the queue shows up as a count that is too low.
            queue.Clear();
            foreach (var k in report.Queued ?? []) queue.Enqueue((int)k);
        }

        public bool IsWindowFocused() => true;
        public bool IsKeyDown(KeyboardKey key) => Array.IndexOf(Now.Held ?? [], key) >= 0;
        /// <summary>
        /// Each call uses up one press, and 0 means the queue is empty, as in raylib, so a reader
        /// can loop until it gets 0.
        /// </summary>
        public int NextKeyPressed() => queue.Count > 0 ? queue.Dequeue() : 0;
        public int NextCharPressed() => 0;
        public Vector2 ScreenSize() => new(1280f, 720f);
        public float RenderWidth() => 1280f;
        public Vector2 MousePosition() => Mouse;
        public bool IsMouseButtonDown(MouseButton button) => button == MouseButton.Left && Now.MouseDown;
        /// <summary>
        /// Unlike the key queue, reading this does not use it up: the count stays the same until
        /// the next report is loaded.
        /// </summary>
        public int MouseButtonPresses(MouseButton button) => button == MouseButton.Left ? Now.Clicks : 0;
        public float MouseWheelMove() => 0f;
        public int TouchPointCount() => 0;
        public Vector2 TouchPosition(int index) => Vector2.Zero;
        public bool IsGamepadAvailable(int pad) => false;
        public string GamepadName(int pad) => "";
        public float GamepadAxis(int pad, Raylib_cs.GamepadAxis axis) => 0f;
        public bool IsGamepadButtonDown(int pad, Raylib_cs.GamepadButton button) => false;
        public string? Clipboard() => null;
    }

    static readonly KeyboardKey[] F11 = [KeyboardKey.F11];

    /// <summary>
    /// The number is the presses expected. In the last script F11 is held in both of the first two
    /// reports, so only its second entry in the queue tells that it was let go and pressed again,
    /// which makes 2.
    /// </summary>
    public static TheoryData<string, Report[], int> KeyScripts => new()
    {
        // a tap released before the frame saw it is only in the queue
        { "one tap inside a frame", [new(Queued: F11), new()], 1 },
        { "four taps in four frames", [new(Queued: F11), new(Queued: F11), new(Queued: F11), new(Queued: F11), new(), new(), new(), new()], 4 },
        { "two taps inside one frame", [new(Queued: [KeyboardKey.F11, KeyboardKey.F11]), new(), new(), new()], 2 },
        { "a key held over many frames", [new(F11, F11), new(F11), new(F11), new(F11), new()], 1 },
        { "released and pressed again between frames", [new(F11, F11), new(F11, F11), new(F11), new()], 2 },
    };

    [Theory]
    [MemberData(nameof(KeyScripts))]
    public void Every_key_press_reaches_the_game_once(string what, Report[] frames, int presses)
    {
        var engine = new Engine(new EngineOptions { Services = AppServices.InMemory() });
        var devices = new ScriptedDevices();
        var input = new RaylibInput(engine.Input, devices);
        int seen = 0;
        foreach (var frame in frames)
        {
            devices.Next(frame);
            input.Poll();
            // This adds at most one per report, so two taps queued in a single report reach 2 only
            // if the second is held back and shown on a later frame.
            if (engine.Input.GetKeyDown(Key.F11)) seen++;
            engine.Frame(1f / 60f);
        }
        Assert.True(presses == seen, $"{what}: {seen} presses seen, {presses} made");
    }

    public static TheoryData<string, Report[], int> ClickScripts => new()
    {
        { "a click inside one frame", [new(Clicks: 1), new(), new()], 1 },
        { "a click held over frames", [new(MouseDown: true, Clicks: 1), new(MouseDown: true), new()], 1 },
        { "a double click inside one frame", [new(Clicks: 2), new(), new(), new()], 2 },
        { "two quick clicks in two frames", [new(Clicks: 1), new(Clicks: 1), new(), new()], 2 },
    };

    [Theory]
    [MemberData(nameof(ClickScripts))]
    public void Every_click_reaches_a_button_under_the_pointer(string what, Report[] frames, int clicks)
    {
        var engine = new Engine(new EngineOptions { Services = AppServices.InMemory() });
        engine.IsDesktop = true;
        int clicked = 0;
        engine.Scenes.Register("one", scene =>
        {
            var canvas = Canvas(scene);
            Button(canvas.Owner, "Target", "go", () => clicked++, Center, Vector2.Zero, new Vector2(300f, 200f));
        });
        engine.Scenes.LoadNow("one");
        var devices = new ScriptedDevices();
        var input = new RaylibInput(engine.Input, devices);
        // The loaded scene goes through one frame before any input is polled, so the first click
        // does not fall on the scene's very first frame.
        engine.Frame(1f / 60f);
        foreach (var frame in frames)
        {
            devices.Next(frame);
            input.Poll();
            engine.Frame(1f / 60f);
        }
        Assert.True(clicks == clicked, $"{what}: {clicked} clicks reached the button, {clicks} made");
    }
}
