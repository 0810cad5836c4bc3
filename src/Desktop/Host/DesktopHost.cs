using CityCircuit.Desktop.Audio;
using CityCircuit.Desktop.Input;
using CityCircuit.Desktop.Rendering;
using CityCircuit.Desktop.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Services;
using Raylib_cs;

namespace CityCircuit.Desktop.Host;

/// <summary>
/// Runs the engine in a raylib window: "City Circuit", 1280×720, resizable, V-sync, the frame-rate target
/// from the game's settings, F11 for fullscreen. Each frame: read the devices into the engine's input,
/// run the engine's frame, draw the 3D scene and then the interface.
/// </summary>
static class DesktopHost
{
    public const string Title = "City Circuit";

    public static int Run(Engine engine, string firstScene, CommandLine options)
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
        var renderer = new SceneRenderer();
        using var audio = RaylibAudio.Start();
        var ui = new UiRenderer(engine);
        int targetFps = -1;
        try
        {
            engine.Scenes.LoadNow(firstScene);
            // the close button ends the loop like a quit: the run's finally block saves the preferences
            for (int frame = 1; !Raylib.WindowShouldClose() && !engine.QuitRequested; frame++)
            {
                int wanted = Math.Clamp(engine.Services.TargetFrameRate, 0, 1000);
                if (wanted != targetFps) Raylib.SetTargetFPS(targetFps = wanted);

                input.Poll();
                // F11 goes through the input's latch like every key, so a quick tap is never lost
                if (engine.Input.GetKeyDown(Key.F11)) engine.Services.Display.Fullscreen = !engine.Services.Display.Fullscreen;
                window.Apply(engine.Services.Display);
                CityCircuit.Game.Shell.ShellContext.ScreenAspect = Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib.GetScreenHeight());
                engine.Frame(Raylib.GetFrameTime());
                audio.Update(engine);

                bool last = options.Frames is { } n ? frame >= n : options.Screenshot != null && frame >= 90;
                Raylib.BeginDrawing();
                renderer.Draw(engine);
                ui.Draw(engine);
                if (last && options.Screenshot != null) Screenshot.Save(options.Screenshot);
                Raylib.EndDrawing();
                if (last) break;
            }
        }
        finally
        {
            ui.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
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
    /// <summary>Writes the back buffer to a PNG; call after drawing and before the frame ends.</summary>
    public static void Save(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) Log.Info($"screenshot written to {full}");
        else Log.Error($"screenshot could not be written to {full}");
    }
}
