using System.Runtime.InteropServices;

namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls raylib's C# binding lacks: glFinish, glFlush, glTexParameteri and a filtered glBlitFramebuffer from
/// the system's GL library.
/// </summary>
static unsafe class NativeGl
{
    public const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    public const int Texture2D = 0x0DE1, TextureCompareMode = 0x884C, CompareRefToTexture = 0x884E, TextureCompareFunc = 0x884D, Lequal = 0x0203;
    public const int TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601, Nearest = 0x2600;
    const int ColorBufferBit = 0x4000;

    static delegate* unmanaged<void> finish, flush;
    static delegate* unmanaged<int, int, int, void> texParameteri;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blitFramebuffer;
    static bool looked;

    /// <summary>
    /// Waits for the drawing so far to complete; false where glFinish could not be found. A software rasteriser
    /// works behind the calls, so a frame's real work time is only known after it; measuring up to the buffer
    /// swap instead would also count the wait for the screen's refresh.
    /// </summary>
    public static bool Finish()
    {
        if (!looked) Look();
        if (finish == null) return false;
        finish();
        return true;
    }

    /// <summary>
    /// Hands the drawing so far to the driver without waiting for it. A driver that bins a frame into tiles before
    /// rasterising it (a software one does) only starts shading at a flush: one mid-frame lets its threads shade
    /// the first part while our thread is still sending the rest.
    /// </summary>
    public static void Flush()
    {
        if (!looked) Look();
        if (flush != null) flush();
    }

    /// <summary>Sets a parameter of the bound 2-D texture; false where glTexParameteri could not be found.</summary>
    public static bool TexParameter(int name, int value)
    {
        if (!looked) Look();
        if (texParameteri == null) return false;
        texParameteri(Texture2D, name, value);
        return true;
    }

    /// <summary>
    /// Makes a depth texture compare in the sampler (GL_COMPARE_REF_TO_TEXTURE, less-or-equal) with linear filtering,
    /// so one fetch returns the 2×2 block's comparisons blended bilinearly. False where that cannot be set.
    /// </summary>
    public static bool SetShadowCompare(uint texture)
    {
        if (!looked) Look();
        if (texParameteri == null) return false;
        Raylib_cs.Rlgl.EnableTexture(texture);
        texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        texParameteri(Texture2D, TextureCompareFunc, Lequal);
        texParameteri(Texture2D, TextureMinFilter, Linear);
        texParameteri(Texture2D, TextureMagFilter, Linear);
        Raylib_cs.Rlgl.DisableTexture();
        return true;
    }

    /// <summary>
    /// Stretches the lower-left <paramref name="fromWidth"/> × <paramref name="fromHeight"/> of framebuffer
    /// <paramref name="from"/>'s colour over the lower-left <paramref name="toWidth"/> × <paramref name="toHeight"/> of
    /// <paramref name="to"/>, filtered bilinearly. False (nothing copied) where glBlitFramebuffer could not be found.
    /// The scissor test must be off: it clips a blit as it clips drawing.
    /// </summary>
    public static bool BlitColor(uint from, uint to, int fromWidth, int fromHeight, int toWidth, int toHeight)
    {
        if (!looked) Look();
        if (blitFramebuffer == null) return false;
        Raylib_cs.Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Raylib_cs.Rlgl.BindFramebuffer(DrawFramebuffer, to);
        blitFramebuffer(0, 0, fromWidth, fromHeight, 0, 0, toWidth, toHeight, ColorBufferBit, Linear);
        Raylib_cs.Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Raylib_cs.Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        return true;
    }

    /// <summary>A GL function by name from the system's GL library (see <see cref="Extension"/>); zero where it is missing.</summary>
    public static IntPtr Function(string name)
    {
        if (!looked) Look();
        return glLibrary == IntPtr.Zero ? IntPtr.Zero : Extension(glLibrary, name);
    }

    static IntPtr glLibrary;

    static void Look()
    {
        looked = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (string name in names)
        {
            if (!NativeLibrary.TryLoad(name, out IntPtr library)) continue;
            if (NativeLibrary.TryGetExport(library, "glFinish", out IntPtr f)) finish = (delegate* unmanaged<void>)f;
            if (NativeLibrary.TryGetExport(library, "glFlush", out IntPtr fl)) flush = (delegate* unmanaged<void>)fl;
            if (NativeLibrary.TryGetExport(library, "glTexParameteri", out IntPtr t)) texParameteri = (delegate* unmanaged<int, int, int, void>)t;
            IntPtr b = Extension(library, "glBlitFramebuffer");
            if (b != IntPtr.Zero) blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)b;
            if (finish == null) continue;
            glLibrary = library;
            return;
        }
        CityCircuit.Platform.Core.Log.Warn("the system's OpenGL library was not found: frame times for dynamic resolution include the wait for the screen");
    }

    /// <summary>
    /// A GL 3.0 entry point: exported by most GL libraries, otherwise asked of the context's loader (Windows
    /// exports only GL 1.1 and answers the rest through wglGetProcAddress once a context is current).
    /// </summary>
    static IntPtr Extension(IntPtr library, string name)
    {
        if (NativeLibrary.TryGetExport(library, name, out IntPtr direct)) return direct;
        string loaderName = OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB";
        if (!NativeLibrary.TryGetExport(library, loaderName, out IntPtr loader)) return IntPtr.Zero;
        IntPtr text = Marshal.StringToHGlobalAnsi(name);
        try { return ((delegate* unmanaged<IntPtr, IntPtr>)loader)(text); }
        finally { Marshal.FreeHGlobal(text); }
    }
}
