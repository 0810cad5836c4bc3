/*
 * Checks that a start which cannot go ahead ends with the exit code for its cause. Most tests call
 * Startup.Run in this process with a data directory or screenshot path prepared to fail; the path
 * cases call ScreenshotTarget.Prepare directly and also look at what it leaves on disk.
 */
using CityCircuit.Desktop.Host;
using CityCircuit.Platform.Services;

namespace CityCircuit.Tests.Desktop;

[Collection("static state")]
public sealed class StartupTests : IDisposable
{
    readonly string directory = Path.Combine(Path.GetTempPath(), "cc-startup-" + Guid.NewGuid().ToString("N"));

    public StartupTests() => Directory.CreateDirectory(directory);

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [Fact]
    public void A_headless_run_on_a_data_directory_it_cannot_use_stops_with_its_own_exit_code()
    {
        string file = Path.Combine(directory, "taken-by-a-file");
        File.WriteAllText(file, "x");
        Assert.Equal(Startup.ExitDataDirectoryUnusable, Startup.Run(["--headless", "--frames", "1", "--data-dir", file]));
        // A NUL character is not allowed in a path, so this covers a name that is invalid in
        // itself, beside one that is taken by a file.
        Assert.Equal(Startup.ExitDataDirectoryUnusable, Startup.Run(["--headless", "--frames", "1", "--data-dir", "bad\0name"]));
    }

    [Fact]
    public void A_headless_second_copy_on_a_held_data_directory_stops_with_its_own_exit_code()
    {
        // The claim lives until the end of the test, so the run below meets a directory still
        // held. Its state is asserted first, to show that this claim really succeeded.
        using var first = DataDirectoryClaim.Claim(directory);
        Assert.Equal(StorageState.Usable, first.State);
        Assert.Equal(Startup.ExitDataDirectoryInUse, Startup.Run(["--headless", "--frames", "1", "--data-dir", directory]));
    }

    [Theory]
    [InlineData("under a file", false)]
    [InlineData("a folder", false)]
    [InlineData("not a PNG name", false)]
    [InlineData("in a folder still to be made", true)]
    [InlineData("in a folder nobody may write", false)]
    public void A_screenshot_path_is_checked_before_the_game_starts(string what, bool accepted)
    {
        string file = Path.Combine(directory, "a-file");
        File.WriteAllText(file, "x");
        // The last arm serves the folder nobody may write: /proc on Linux, where even root cannot
        // create a file, and elsewhere a path beneath an ordinary file.
        string path = what switch
        {
            "under a file" => Path.Combine(file, "shot.png"),
            "a folder" => directory,
            "not a PNG name" => Path.Combine(directory, "shot.txt"),
            "in a folder still to be made" => Path.Combine(directory, "new", "deeper", "shot.png"),
            _ => OperatingSystem.IsLinux() ? "/proc/shot.png" : file + "/x.png",
        };
        Assert.Equal(accepted, ScreenshotTarget.Prepare(path, out string problem));
        // The problem text and the result must agree: empty when accepted, filled when refused.
        Assert.Equal(accepted, problem.Length == 0);
        // An accepted path has its missing folders made, here both "new" and "deeper".
        if (accepted) Assert.True(Directory.Exists(Path.GetDirectoryName(path)));
        // No temporary file may stay behind, whether the path was accepted or refused.
        Assert.Empty(Directory.GetFiles(directory, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_is_a_non_zero_exit_before_anything_runs()
    {
        string file = Path.Combine(directory, "a-file");
        File.WriteAllText(file, "x");
        // The data directory is usable here, which leaves the screenshot path as the obstacle.
        Assert.Equal(Startup.ExitScreenshotFailed, Startup.Run(["--frames", "1", "--screenshot", Path.Combine(file, "shot.png"), "--data-dir", directory]));
    }
}
