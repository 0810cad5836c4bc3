using CityCircuit.Desktop.Audio;
using CityCircuit.Desktop.Input;
using CityCircuit.Desktop.Rendering;
using CityCircuit.Desktop.Ui;
using CityCircuit.Platform.Core;
using Raylib_cs;

namespace CityCircuit.Desktop.Host;

/// <summary>
/// Runs the engine in a raylib window: "City Circuit", 1280×720, resizable, V-sync, the frame-rate target
/// from the game's settings, F11 for fullscreen. Each frame: read the devices into the engine's input,
/// run the engine's frame, draw the 3D scene (at the render scale, see <see cref="FrameScale"/>) and then the
/// interface at full resolution. A quality changed in <c>Services.Graphics</c> is taken at the next frame.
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
        var renderer = new SceneRenderer(engine.Services.Graphics);
        var target = new SceneTarget();
        var scale = new FrameScale();
        using var audio = RaylibAudio.Start();
        var ui = new UiRenderer(engine);
        int targetFps = -1;
        try
        {
            engine.Scenes.LoadNow(firstScene);
            for (int frame = 1; !Raylib.WindowShouldClose() && !engine.QuitRequested; frame++)
            {
                scale.FrameStarted();
                int wanted = Math.Clamp(engine.Services.TargetFrameRate, 0, 1000);
                if (wanted != targetFps) Raylib.SetTargetFPS(targetFps = wanted);
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                var quality = engine.Services.Graphics;
                if (quality.Preset != renderer.Quality.Preset)
                {
                    // Shadow maps and shaders are sized by the preset: a new renderer uploads the scene again once.
                    renderer.Dispose();
                    renderer = new SceneRenderer(quality);
                }
                scale.Apply(quality);

                input.Poll();
                CityCircuit.Game.Shell.ShellContext.ScreenAspect = Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib.GetScreenHeight());
                engine.Frame(Raylib.GetFrameTime());
                audio.Update(engine);

                bool last = options.Frames is { } n ? frame >= n : options.Screenshot != null && frame >= 90;
                Raylib.BeginDrawing();
                renderer.Draw(engine, target, scale.Scale);
                ui.DrawWorld(engine);
                target.Present();
                ui.Draw(engine);
                if (last && options.Screenshot != null) Screenshot.Save(options.Screenshot);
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
        return 0;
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
