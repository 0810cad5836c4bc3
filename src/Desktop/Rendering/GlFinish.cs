using System.Runtime.InteropServices;

namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// glFinish, which raylib does not wrap: it returns once every drawing call so far has been carried out.
/// A software rasteriser works behind the calls, so the frame's real work time is only known after it;
/// measuring up to the buffer swap instead would also count the wait for the screen's refresh.
/// </summary>
static unsafe class GlFinish
{
    static delegate* unmanaged<void> finish;
    static bool looked;

    /// <summary>Waits for the drawing to complete; returns false where the function could not be found.</summary>
    public static bool Wait()
    {
        if (!looked) Look();
        if (finish == null) return false;
        finish();
        return true;
    }

    static void Look()
    {
        looked = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (string name in names)
            if (NativeLibrary.TryLoad(name, out IntPtr library) && NativeLibrary.TryGetExport(library, "glFinish", out IntPtr address))
            {
                finish = (delegate* unmanaged<void>)address;
                return;
            }
        CityCircuit.Platform.Core.Log.Warn("glFinish was not found: frame times for dynamic resolution include the wait for the screen");
    }
}
