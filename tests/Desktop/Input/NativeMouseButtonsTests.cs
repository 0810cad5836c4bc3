using CityCircuit.Desktop.Input;

namespace CityCircuit.Tests.Desktop.Input;

public sealed class NativeMouseButtonsTests
{
    /// <summary>The quick-click hook finds the window library's functions by name; a raylib build without them would leave it off.</summary>
    [Fact]
    public void The_shipped_linux_library_names_the_functions_the_click_hook_needs()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var found = ElfSymbols.Read(path, "PollInputEvents", "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "noSuchFunction");
        Assert.Equal(["InitWindow", "PollInputEvents", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, address => Assert.NotEqual(0ul, address));
    }

    [Fact]
    public void A_file_that_is_not_elf_is_refused()
    {
        string path = Path.Combine(Path.GetTempPath(), "cc-not-elf-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, new byte[128]);
        try { Assert.Throws<InvalidDataException>(() => ElfSymbols.Read(path, "InitWindow")); }
        finally { File.Delete(path); }
    }
}
