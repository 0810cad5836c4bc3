using System.Numerics;
using Raylib_cs;

namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// Where the 3D scene is drawn when the render scale is below 1: an off-screen picture the size of the window,
/// of which only the lower-left part of scale × the window is used, stretched over the window with bilinear
/// filtering before the interface is drawn on top at full size. Using part of one picture means a change of
/// scale costs nothing (no new framebuffer); only a resized window makes a new one. At scale 1 the scene goes
/// straight to the window, exactly as without it.
/// </summary>
sealed class SceneTarget : IDisposable
{
    RenderTexture2D picture;
    int pictureWidth, pictureHeight;

    /// <summary>True between <see cref="Bind"/> at a scale below 1 and <see cref="Present"/>.</summary>
    public bool Bound { get; private set; }
    public int ViewWidth { get; private set; }
    public int ViewHeight { get; private set; }

    /// <summary>The pixel size the scene is drawn at for <paramref name="scale"/> of a window of the given size.</summary>
    public static (int Width, int Height) ViewSize(int windowWidth, int windowHeight, float scale)
    {
        scale = Math.Clamp(scale, 0.1f, 1f);
        return (Math.Clamp((int)MathF.Round(windowWidth * scale), 1, windowWidth), Math.Clamp((int)MathF.Round(windowHeight * scale), 1, windowHeight));
    }

    /// <summary>
    /// Makes the following 3D drawing go to the scaled picture, or to the window at scale 1 unless
    /// <paramref name="offScreen"/> asks for the picture anyway (drawing that must not be seen).
    /// </summary>
    public void Bind(float scale, bool offScreen = false)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        (ViewWidth, ViewHeight) = ViewSize(w, h, scale);
        if (ViewWidth >= w && ViewHeight >= h && !offScreen) { Bound = false; return; }
        if (w != pictureWidth || h != pictureHeight)
        {
            Release();
            picture = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(picture.Texture, TextureWrap.Clamp);
            pictureWidth = w; pictureHeight = h;
        }
        Raylib.BeginTextureMode(picture);
        // Only the used corner is drawn and cleared; the projection keeps the window's aspect.
        Rlgl.Viewport(0, 0, ViewWidth, ViewHeight);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, ViewWidth, ViewHeight);
        Bound = true;
    }

    /// <summary>Puts back the scissor that <see cref="Bind"/> set after a draw cut by its own: the used corner, or none at scale 1.</summary>
    public void RestoreScissor()
    {
        if (Bound) Rlgl.Scissor(0, 0, ViewWidth, ViewHeight);
        else Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Hands what was drawn so far to the rasteriser, which then draws it while the caller does other work (a
    /// software rasteriser starts only on a flush; left to itself it would wait for the stretch to the window).
    /// </summary>
    public static void Submit()
    {
        Rlgl.DrawRenderBatchActive();
        NativeGl.Flush();
    }

    /// <summary>
    /// Stretches the drawn part over the window. Opaque copy: the scene's alpha must not blend with the window.
    /// A filtered framebuffer blit where the driver has one: a software rasteriser copies it several times faster
    /// than it shades a window-sized textured quad (~5 ms a frame at 1280×720 here), for the same picture.
    /// </summary>
    public void Present()
    {
        if (!Bound) return;
        Bound = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
        if (NativeGl.BlitColor(picture.Id, 0, ViewWidth, ViewHeight, Raylib.GetRenderWidth(), Raylib.GetRenderHeight())) return;
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom row first: a negative source height turns the picture upright.
        Raylib.DrawTexturePro(picture.Texture, new Rectangle(0, 0, ViewWidth, -ViewHeight),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Ends drawing into the picture without showing it.</summary>
    public void Discard()
    {
        if (!Bound) return;
        Bound = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
    }

    void Release()
    {
        if (pictureWidth == 0) return;
        Raylib.UnloadRenderTexture(picture);
        pictureWidth = pictureHeight = 0;
    }

    public void Dispose() => Release();
}
