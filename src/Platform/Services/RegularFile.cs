using System.Runtime.InteropServices;

namespace CityCircuit.Platform.Services;

/// <summary>
/// Tells a regular file from a directory, a named pipe, a device or a socket before it is opened: opening a
/// named pipe for reading waits for a writer that may never come, so the game would hang at start.
/// </summary>
public static class RegularFile
{
    /// <summary>True when <paramref name="path"/> (links followed) is an existing regular file.</summary>
    public static bool Is(string path)
    {
        try
        {
            if (Directory.Exists(path) || !File.Exists(path)) return false;
            if (OperatingSystem.IsLinux()) return LinuxFileType(path) is null or RegularType;
            // elsewhere pipes and devices do not live among the files of a folder
            return (File.GetAttributes(path) & (FileAttributes.Device | FileAttributes.Directory)) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    const int FileTypeMask = 0xF000;
    const int RegularType = 0x8000;

    /// <summary>The file type bits of statx (its layout is the same on every architecture), or null when the call is missing.</summary>
    static int? LinuxFileType(string path)
    {
        const int AtCurrentDirectory = -100;
        const uint TypeWanted = 0x1;
        const int ModeOffset = 28;
        var buffer = new byte[256];
        try
        {
            if (Statx(AtCurrentDirectory, path, 0, TypeWanted, buffer) != 0) return null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        return BitConverter.ToUInt16(buffer, ModeOffset) & FileTypeMask;
    }

#pragma warning disable SYSLIB1054 // the generated form needs unsafe code in the whole assembly for this one call
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
#pragma warning restore SYSLIB1054
}
