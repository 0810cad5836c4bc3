using System.Runtime.InteropServices;
using Raylib_cs;

namespace CityCircuit.Desktop.Input;

/// <summary>
/// Finds functions of the window library built into raylib's native library, which does not export them: on Linux
/// x64 their addresses are read from the library's own symbol table, after two exported functions were checked
/// against the same table, so nothing is called at a wrong address. Elsewhere there is nothing to find.
/// </summary>
static unsafe class HiddenGlfw
{
    /// <summary>True where the functions can be looked for at all.</summary>
    public static bool Searchable => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;

    /// <summary>The functions the game calls: looked up together, so the library's file is read once for all of them.</summary>
    static readonly string[] Used = ["glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwPollEvents"];
    static Dictionary<string, nint>? used;
    static string? usedProblem;

    /// <summary>
    /// The loaded addresses of <paramref name="names"/> (for the game's own functions, the table of all of them); null,
    /// with the reason in <paramref name="problem"/>, where they cannot be trusted.
    /// </summary>
    public static IReadOnlyDictionary<string, nint>? Find(out string problem, params string[] names)
    {
        if (!names.All(Used.Contains)) return Look(out problem, names);
        if (usedProblem == null) used = Look(out usedProblem, Used);
        problem = usedProblem;
        return used;
    }

    static Dictionary<string, nint>? Look(out string problem, string[] names)
    {
        problem = "";
        if (!Searchable) { problem = "only known on Linux x64"; return null; }
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint library)) { problem = "raylib's library was not found"; return null; }
            nint poll = NativeLibrary.GetExport(library, "PollInputEvents");
            nint init = NativeLibrary.GetExport(library, "InitWindow");
            Dladdr info;
            if (dladdr(poll, &info) == 0 || info.fileName == null) { problem = "the library's file is unknown"; return null; }
            string path = Marshal.PtrToStringUTF8((nint)info.fileName)!;
            var symbols = ElfSymbols.Read(path, [.. names, "PollInputEvents", "InitWindow"]);
            nint bias = (nint)info.fileBase;
            if (symbols.Count != names.Length + 2 || bias + (nint)symbols["PollInputEvents"] != poll || bias + (nint)symbols["InitWindow"] != init)
            {
                problem = "the library's symbol table does not match the loaded library";
                return null;
            }
            var found = new Dictionary<string, nint>(StringComparer.Ordinal);
            foreach (string name in names) found[name] = bias + (nint)symbols[name];
            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or EntryPointNotFoundException or DllNotFoundException)
        {
            problem = e.Message;
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Dladdr
    {
        public byte* fileName;
        public void* fileBase;
        public byte* symbolName;
        public void* symbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    static extern int dladdr(nint address, Dladdr* info);
}
