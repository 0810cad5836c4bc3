using System.Diagnostics;
using System.Numerics;
using CityCircuit.Game.Scenes;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Desktop.Benchmarks;

/// <summary>
/// The interface gallery headless: each frame the pointer sweeps across it (hit tests, hover) and the
/// whole interface is laid out and painted into a painter that draws nothing. Shows the interface's
/// own cost per frame and that its frame path allocates nothing once the runtime has finished compiling it
/// (until then the runtime's own work of swapping in optimised code may allocate on this thread, more so on
/// a busy machine, where that work runs later).
/// </summary>
static class UiBenchmark
{
    sealed class NullPainter : IUiPainter
    {
        public int Calls;
        public void SetTransform(in Matrix3x2 m) => Calls++;
        public void FillRect(UiRect r, Color c, float radius = 0f) => Calls++;
        public void StrokeRect(UiRect r, Color c, float w, float radius = 0f) => Calls++;
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls++;
        public void FillCircle(Vector2 c, float r, Color color) => Calls++;
        public void StrokeArc(Vector2 c, float r, float w, float a0, float a1, Color color) => Calls++;
        public void Line(Vector2 a, Vector2 b, float w, Color c) => Calls++;
        public void DrawTexture(Texture t, UiRect r, UiRect uv, Color c) => Calls++;
        public void DrawText(ReadOnlySpan<char> text, Vector2 at, float size, Color c, FontStyle s) => Calls++;
        public void PushClip(UiRect r) { }
        public void PopClip() { }
    }

    public static int Run(CommandLine options)
    {
        var host = new HeadlessHost(scenes => scenes.Register(UiGalleryScene.Name, UiGalleryScene.Build));
        host.Engine.IsDesktop = true;   // hover tests run as on the desktop
        host.Engine.Input.SetScreen(new Vector2(1920f, 1080f));
        host.Start(UiGalleryScene.Name);
        var ui = UiSystem.For(host.Engine);
        var painter = new NullPainter();
        const int warmUp = 300, frames = 2000;
        for (int i = 0; i < warmUp; i++) Frame(host, ui, painter, i);
        int settled = BenchmarkRunner.WarmUntilCompiled(i => Frame(host, ui, painter, i));

        var times = new List<double>(frames);
        painter.Calls = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            Frame(host, ui, painter, i);
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        BenchmarkRunner.Print("ui_draw_calls_per_frame", (double)painter.Calls / frames, "0");
        BenchmarkRunner.Print("ui_frame_ms_median", BenchmarkRunner.Median(times), "0.000");
        BenchmarkRunner.Print("ui_alloc_bytes_per_frame", (double)allocated / frames, "0.0");
        BenchmarkRunner.Print("ui_warm_up_frames", warmUp + settled, "0");
        return 0;
    }

    static void Frame(HeadlessHost host, UiSystem ui, IUiPainter painter, int i)
    {
        float x = i * 7 % 1920, y = i * 3 % 1080;
        host.Engine.Input.SetPointer(new Vector2(x, y), left: false);
        host.Engine.Frame(1f / 60f);
        ui.Paint(painter);
    }
}
