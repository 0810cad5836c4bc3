using CityCircuit.Desktop.Audio;
using CityCircuit.Desktop.Input;
using CityCircuit.Desktop.Rendering;
using CityCircuit.Desktop.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Services;
using Raylib_cs;

namespace CityCircuit.Desktop.Host;

/// <summary>
/// Runs the engine in a raylib window: "City Circuit", 1280×720, resizable, V-sync, the frame-rate target
/// from the game's settings, F11 for fullscreen. Each frame: send the 3D scene (at the render scale, see
/// <see cref="FrameScale"/>), read the devices into the engine's input and run the engine's frame for the next
/// picture while the scene is drawn, then put the scene and the interface at full resolution on the window.
/// A quality changed in <c>Services.Graphics</c> is taken at the next frame.
/// </summary>
static class DesktopHost
{
    public const string Title = "City Circuit";

    public static int Run(Engine engine, string firstScene, CommandLine options, bool measureQuality = false)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("no display: run under xvfb-run (see README), or pass --headless");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("the window could not be opened (is the display reachable?)");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
        engine.IsDesktop = true;

        var input = new RaylibInput(engine.Input);
        var window = new WindowMode();
        if (measureQuality) MeasureQuality(engine);
        var renderer = new SceneRenderer(engine.Services.Graphics);
        var target = new SceneTarget();
        var scale = new FrameScale();
        using var audio = RaylibAudio.Start();
        var ui = new UiRenderer(engine);
        int targetFps = -1;
        bool screenshotFailed = false;
        // The game runs one step ahead of the picture: each frame sends the 3D picture of the last step, then runs the
        // next step while the rasteriser draws it, and then puts the picture and the interface on the window.
        void FitWindow()
        {
            // fullscreen is switched only here, between frames, so the picture is sent for the window it is stretched over
            window.Apply(engine.Services.Display);
            CityCircuit.Game.Shell.ShellContext.ScreenAspect = Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib.GetScreenHeight());
        }
        void Step()
        {
            WindowEvents.Poll();
            input.Poll();
            // F11 goes through the input's latch like every key, so a quick tap is never lost
            if (engine.Input.GetKeyDown(Key.F11)) engine.Services.Display.Fullscreen = !engine.Services.Display.Fullscreen;
            engine.Frame(Raylib.GetFrameTime());
            audio.Update(engine);
        }
        try
        {
            engine.Scenes.LoadNow(firstScene);
            FitWindow();
            Step();
            // the close button ends the loop like a quit: the run's finally block saves the preferences
            for (int frame = 1; !Raylib.WindowShouldClose() && !engine.QuitRequested; frame++)
            {
                scale.FrameStarted();
                int wanted = Math.Clamp(engine.Services.TargetFrameRate, 0, 1000);
                if (wanted != targetFps) Raylib.SetTargetFPS(targetFps = wanted);
                var quality = engine.Services.Graphics;
                if (quality.Preset != renderer.Quality.Preset)
                {
                    // Shadow maps and shaders are sized by the preset: a new renderer uploads the scene again once.
                    renderer.Dispose();
                    renderer = new SceneRenderer(quality);
                }
                scale.Apply(quality);
                FitWindow();

                bool last = options.Frames is { } n ? frame >= n : options.Screenshot != null && frame >= 90;
                Raylib.BeginDrawing();
                var shown = engine.Scenes.Active;
                renderer.Draw(engine, target, scale.Scale);
                ui.DrawWorld(engine);
                SceneTarget.Submit();
                Step();
                // a step that opened another scene: show that one at once, never the old picture under the new interface
                if (engine.Scenes.Active != shown)
                {
                    target.Discard();
                    renderer.Draw(engine, target, scale.Scale);
                    ui.DrawWorld(engine);
                }
                target.Present();
                renderer.DrawInsets();
                ui.Draw(engine);
                if (last && options.Screenshot != null) screenshotFailed = !Screenshot.Save(options.Screenshot);
                scale.WorkDone(FrameScale.Budget(targetFps));
                Raylib.EndDrawing();
                if (last) break;
            }
        }
        finally
        {
            ui.Dispose();
            target.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return screenshotFailed ? Startup.ExitScreenshotFailed : 0;
    }

    /// <summary>A first start: measure the machine, keep the preset it picks, and say so in the log.</summary>
    static void MeasureQuality(Engine engine)
    {
        var preset = QualityProbe.Measure(FrameScale.Budget(Math.Clamp(engine.Services.TargetFrameRate, 0, 1000)), out double median);
        engine.Services.Graphics = engine.Services.Graphics with { Preset = preset };
        engine.Services.Preferences.SetInt(GraphicsQuality.PresetKey, (int)preset);
        Log.Info($"graphics quality measured: {GraphicsQuality.Name(preset)} (a medium frame took {median * 1000:0.0} ms)");
    }
}

/// <summary>
/// Where the screenshot goes: a missing folder is made, but a path that is a folder, lies under a file or
/// cannot be written is refused before the game starts, and a failed write at the end is a non-zero exit.
/// </summary>
public static class ScreenshotTarget
{
    /// <summary>Makes the folder and checks that a file can be written there; false with the reason otherwise.</summary>
    public static bool Prepare(string path, out string problem)
    {
        problem = "";
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) { problem = "it is a folder"; return false; }
            if (!string.Equals(Path.GetExtension(full), ".png", StringComparison.OrdinalIgnoreCase)) { problem = "the file name must end in .png"; return false; }
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            string probe = full + "." + Environment.ProcessId + ".tmp";
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
    }
}

/// <summary>Brings the window to the display options the game asks for, touching raylib only on a change.</summary>
sealed class WindowMode
{
    bool? vsync;

    public void Apply(DisplayOptions display)
    {
        if (display.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        if (vsync == display.VSync) return;
        vsync = display.VSync;
        if (display.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }
}

static class Screenshot
{
    /// <summary>Writes the back buffer to a PNG; call after drawing and before the frame ends. False when it could not be written.</summary>
    public static bool Save(string path)
    {
        string full = Path.GetFullPath(path);
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) Log.Info($"screenshot written to {full}");
        else Console.Error.WriteLine($"error: the screenshot could not be written to {full}");
        return ok;
    }
}
