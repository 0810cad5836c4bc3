using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;
using Raylib_cs;
using GameColor = CityCircuit.Platform.Rendering.Color;
using GameTexture = CityCircuit.Platform.Rendering.Texture;
using FontStyle = CityCircuit.Platform.Ui.FontStyle;
using GameCamera = CityCircuit.Platform.Rendering.Camera;

namespace CityCircuit.Desktop.Ui;

/// <summary>
/// Draws the engine's canvases with raylib after the 3D scene. Elements arrive in their own local
/// units (y up); each element's matrix, followed by a flip to raylib's y-down window, goes on rlgl's
/// matrix stack, so shapes, rotation and scale come out right. Text that is not rotated is drawn
/// straight in window pixels at whole-pixel positions from an atlas of its exact pixel size, which
/// keeps it sharp at any canvas scale.
/// </summary>
unsafe sealed class UiRenderer : IUiPainter, IDisposable
{
    readonly FontLibrary fonts;
    readonly UiTextures textures = new();
    readonly Stack<Rectangle> clips = new();
    Matrix3x2 local;       // element units to window pixels, y down
    float screenHeight, dpi = 1f;
    bool pushed;

    public UiRenderer(Engine engine)
    {
        fonts = new FontLibrary(Environment.GetEnvironmentVariable(FontLibrary.FontVariable));
        UiSystem.For(engine).TextMeasurer = fonts;
    }

    public FontLibrary Fonts => fonts;

    readonly List<GameCamera> cameras = new();
    readonly List<WorldText> worldTexts = new();
    const int WorldTextPixels = 64;

    /// <summary>
    /// Starts the frame's text and draws the signs standing in the 3D world; call while the scene's picture is
    /// still bound (its depth hides them), then <see cref="Draw"/> once the picture is on the window.
    /// </summary>
    public void DrawWorld(Engine engine)
    {
        fonts.BeginFrame();
        DrawWorldTexts(engine);
    }

    /// <summary>The interface, at the window's full resolution, over the finished scene.</summary>
    public void Draw(Engine engine)
    {
        screenHeight = Raylib.GetScreenHeight();
        dpi = engine.Input.DpiScale;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        try
        {
            UiSystem.For(engine).Paint(this);
        }
        finally
        {
            if (pushed) { Rlgl.PopMatrix(); pushed = false; }
            while (clips.Count > 0) PopClip();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>Signs in the 3D world, drawn with the main camera's view over the finished scene (its depth hides them).</summary>
    void DrawWorldTexts(Engine engine)
    {
        engine.FindAll(worldTexts);
        if (worldTexts.Count == 0) return;
        engine.FindAll(cameras);
        GameCamera? main = null;
        foreach (var c in cameras) if (c.IsActiveAndEnabled && (main == null || c.Depth >= main.Depth)) main = c;
        if (main == null) return;
        Matrix4x4 view = main.Transform.DrawnMatrix();
        Vector3 eye = view.Translation;
        Vector3 forward = Vector3.Normalize(new Vector3(view.M31, view.M32, view.M33));
        Vector3 up = Vector3.Normalize(new Vector3(view.M21, view.M22, view.M23));
        static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);
        Rlgl.SetClipPlanes(main.NearPlane, main.FarPlane);
        Raylib.BeginMode3D(new Camera3D(Mirror(eye), Mirror(eye + forward), Mirror(up), main.FieldOfView, CameraProjection.Perspective));
        Rlgl.Scalef(1f, 1f, -1f);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();   // tested against the scene, but the glyph quads never hide each other
        foreach (var w in worldTexts)
        {
            if (!w.IsActiveAndEnabled || string.IsNullOrEmpty(w.Text) || w.Height <= 0f) continue;
            var bodyFont = fonts.Get(WorldTextPixels, w.FontStyle);
            Matrix4x4 world = w.Transform.DrawnMatrix();
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(&world.M11);
            float k = w.Height / WorldTextPixels;
            Rlgl.Scalef(k, -k, 1f);
            DrawSign(w, bodyFont);
            Rlgl.PopMatrix();
        }
        Raylib.EndMode3D();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawSign(WorldText w, Font font)
    {
        string text = w.Text;
        int lines = 1;
        foreach (char ch in text) if (ch == '\n') lines++;
        float step = WorldTextPixels * 1.2f;
        int column = (int)w.Alignment % 3, row = (int)w.Alignment / 3;
        float top = row switch { 0 => 0f, 1 => -lines * step * 0.5f, _ => -lines * step };   // y grows downwards here
        int start = 0;
        for (int i = 0; i < lines; i++)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var line = text.AsSpan(start, end - start);
            sbyte* s = fonts.Encode(line);
            float width = Raylib.MeasureTextEx(font, s, WorldTextPixels, fonts.Spacing(WorldTextPixels)).X;
            float x = column switch { 0 => 0f, 1 => -width * 0.5f, _ => -width };
            var at = new Vector2(x, top + i * step + (step - WorldTextPixels) * 0.5f);
            if (w.Outline)
            {
                var oc = C(w.OutlineColor);
                foreach (var offset in TextOutline.Offsets)
                    Raylib.DrawTextEx(font, s, at + offset * 3f, WorldTextPixels, fonts.Spacing(WorldTextPixels), oc);
            }
            Raylib.DrawTextEx(font, s, at, WorldTextPixels, fonts.Spacing(WorldTextPixels), C(w.Color));
            start = end + 1;
        }
    }

    public void SetTransform(in Matrix3x2 localToScreen)
    {
        local = localToScreen * new Matrix3x2(1f, 0f, 0f, -1f, 0f, screenHeight);
        if (pushed) Rlgl.PopMatrix();
        Rlgl.PushMatrix();
        pushed = true;
        Matrix4x4 m = new(local);
        Rlgl.MultMatrixf(&m.M11);
    }

    static Color C(GameColor c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>Window pixels per local unit (the element's scale).</summary>
    float PixelScale => MathF.Sqrt(MathF.Abs(local.M11 * local.M22 - local.M12 * local.M21));

    bool Rotated => MathF.Abs(local.M12) > 1e-4f || MathF.Abs(local.M21) > 1e-4f || local.M11 < 0f;

    static Rectangle R(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    int Segments(float radius) => Math.Clamp((int)(radius * PixelScale * 0.5f), 4, 24);

    public void FillRect(UiRect rect, GameColor color, float cornerRadius = 0f)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || color.A <= 0f) return;
        float min = MathF.Min(rect.Width, rect.Height);
        cornerRadius = MathF.Min(cornerRadius, min * 0.5f);
        if (cornerRadius < 0.5f) Raylib.DrawRectangleRec(R(rect), C(color));
        else Raylib.DrawRectangleRounded(R(rect), cornerRadius * 2f / min, Segments(cornerRadius), C(color));
    }

    public void StrokeRect(UiRect rect, GameColor color, float width, float cornerRadius = 0f)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || color.A <= 0f || width <= 0f) return;
        // raylib draws the rounded outline outside the rectangle: inset it so the stroke lies on the edge.
        var r = rect.Inset(width * 0.5f);
        float min = MathF.Min(r.Width, r.Height);
        if (min <= 0f) return;
        float radius = MathF.Min(MathF.Max(0f, cornerRadius - width * 0.5f), min * 0.5f);
        if (radius < 0.5f) Raylib.DrawRectangleLinesEx(R(rect), width, C(color));
        else Raylib.DrawRectangleRoundedLinesEx(R(r), radius * 2f / min, Segments(radius), width, C(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, GameColor color) => Raylib.DrawTriangle(a, b, c, C(color));

    public void FillCircle(Vector2 center, float radius, GameColor color) =>
        Raylib.DrawCircleSector(center, radius, 0f, 360f, Math.Clamp((int)(radius * PixelScale), 12, 48), C(color));

    public void StrokeArc(Vector2 center, float radius, float width, float startDegrees, float endDegrees, GameColor color) =>
        Raylib.DrawRing(center, MathF.Max(0f, radius - width * 0.5f), radius + width * 0.5f, startDegrees, endDegrees,
            Math.Clamp((int)(radius * PixelScale * MathF.Abs(endDegrees - startDegrees) / 180f), 12, 96), C(color));

    public void Line(Vector2 from, Vector2 to, float width, GameColor color) => Raylib.DrawLineEx(from, to, width, C(color));

    public void DrawTexture(GameTexture texture, UiRect rect, UiRect uv, GameColor tint)
    {
        var gpu = textures.Get(texture);
        float w = gpu.Width, h = gpu.Height;
        // The y-up local space would show the image upside down: a negative source height flips it back.
        var source = new Rectangle(uv.X * w, (1f - uv.Y - uv.Height) * h, uv.Width * w, -uv.Height * h);
        Raylib.DrawTexturePro(gpu, source, R(rect), Vector2.Zero, 0f, C(tint));
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, GameColor color, FontStyle style)
    {
        if (text.IsEmpty || color.A <= 0f) return;
        float scale = PixelScale;
        float pixels = size * scale;
        if (pixels < 2f) return;
        var font = fonts.Get(pixels * dpi, style);
        var c = C(color);
        bool fakeBold = style == FontStyle.Bold && !fonts.HasBold;
        sbyte* s = fonts.Encode(text);
        if (!Rotated)
        {
            // Straight in window pixels, snapped to whole pixels.
            Vector2 at = Vector2.Transform(topLeft, local);
            at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Raylib.DrawTextEx(font, s, at, pixels, fonts.Spacing(pixels), c);
            if (fakeBold) Raylib.DrawTextEx(font, s, at + new Vector2(MathF.Max(1f, pixels / 28f), 0f), pixels, fonts.Spacing(pixels), c);
            Rlgl.PopMatrix();
            return;
        }
        Rlgl.PushMatrix();
        Rlgl.Translatef(topLeft.X, topLeft.Y, 0f);
        Rlgl.Scalef(1f, -1f, 1f);
        Raylib.DrawTextEx(font, s, Vector2.Zero, size, fonts.Spacing(size), c);
        if (fakeBold) Raylib.DrawTextEx(font, s, new Vector2(size / 28f, 0f), size, fonts.Spacing(size), c);
        Rlgl.PopMatrix();
    }

    public void PushClip(UiRect screenRect)
    {
        var r = new Rectangle(screenRect.X, screenHeight - screenRect.YMax, screenRect.Width, screenRect.Height);
        if (clips.Count > 0)
        {
            var outer = clips.Peek();
            float x0 = MathF.Max(r.X, outer.X), y0 = MathF.Max(r.Y, outer.Y);
            float x1 = MathF.Min(r.X + r.Width, outer.X + outer.Width), y1 = MathF.Min(r.Y + r.Height, outer.Y + outer.Height);
            r = new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
        clips.Push(r);
        Scissor(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.Count > 0) Scissor(clips.Peek());
        else Raylib.EndScissorMode();
    }

    static void Scissor(Rectangle r)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    public void Dispose()
    {
        textures.Dispose();
        fonts.Dispose();
    }
}
