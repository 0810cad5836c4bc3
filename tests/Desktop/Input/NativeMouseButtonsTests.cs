/*
 * Checks two ways of finding native functions by name: ElfSymbols reads addresses from a library
 * file on disk, and HiddenGlfw looks them up in the library in use. They treat an unknown name
 * differently, and both behaviours are pinned here, along with the refusal of a file in another
 * format.
 */
using CityCircuit.Desktop.Input;

namespace CityCircuit.Tests.Desktop.Input;

public sealed class NativeMouseButtonsTests
{
    /// <summary>
    /// The quick-click hook and the mid-frame event poll find the window library's functions by name; a raylib build
    /// without them would leave them off.
    /// </summary>
    [Fact]
    public void The_shipped_linux_library_names_the_functions_the_click_hook_and_the_event_poll_need()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        // The made-up last name must simply be absent from the result, without an exception.
        var found = ElfSymbols.Read(path, "PollInputEvents", "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwPollEvents", "noSuchFunction");
        Assert.Equal(["InitWindow", "PollInputEvents", "glfwGetCurrentContext", "glfwPollEvents", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, address => Assert.NotEqual(0ul, address));
    }

    [Fact]
    public void The_loaded_library_gives_the_hidden_functions_addresses_and_refuses_a_name_it_lacks()
    {
        // Where searching is not possible the test returns early and counts as passed.
        if (!HiddenGlfw.Searchable) return;
        var found = HiddenGlfw.Find(out string problem, "glfwPollEvents", "glfwGetCurrentContext");
        Assert.True(found != null, problem);
        Assert.All(found!.Values, address => Assert.NotEqual(0, address));
        Assert.NotEqual(found["glfwPollEvents"], found["glfwGetCurrentContext"]);

        // One unknown name makes the whole request fail, even though the other was found above.
        Assert.Null(HiddenGlfw.Find(out problem, "glfwPollEvents", "noSuchFunction"));
        Assert.Contains("does not match", problem);
    }

    [Fact]
    public void A_file_that_is_not_elf_is_refused()
    {
        string path = Path.Combine(Path.GetTempPath(), "cc-not-elf-" + Guid.NewGuid().ToString("N"));
        // Longer than a 64-byte ELF header, so shortness is not why it is refused; the ELF
        // signature is missing.
        File.WriteAllBytes(path, new byte[128]);
        try { Assert.Throws<InvalidDataException>(() => ElfSymbols.Read(path, "InitWindow")); }
        finally { File.Delete(path); }
    }
}
