/*
 * Checks that command-line arguments become options, that bad ones are reported through Error
 * instead of an exception, and that the help text and the shipped settings file agree with what
 * the game registers. The first class needs only the parser; the second fills a scene registry and
 * reads a file from the test output directory.
 */
using CityCircuit.Desktop;

namespace CityCircuit.Tests.Desktop;

public class CommandLineTests
{
    [Fact]
    public void Options_are_read_with_their_values()
    {
        // The seed shows that a value may begin with a single dash, whereas "--scene" followed by
        // "--headless" counts as a missing value in the test below.
        var options = CommandLine.Parse(new[] { "--scene", "sandbox", "--frames", "30", "--screenshot", "a.png", "--data-dir", "d", "--seed", "-5" });
        Assert.Null(options.Error);
        Assert.Equal("sandbox", options.Scene);
        Assert.Equal(30, options.Frames);
        Assert.Equal("a.png", options.Screenshot);
        Assert.Equal("d", options.DataDir);
        Assert.Equal(-5, options.Seed);
        Assert.False(options.Headless);
    }

    /// <summary>
    /// Each row is one whole command line. Besides unknown options and missing or unusable values,
    /// some rows fail only as combinations: a screenshot while headless, recording together with
    /// replaying, a play-through without "--headless", and a loop without a play-through.
    /// </summary>
    [Theory]
    [InlineData("--fly")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--scene")]
    [InlineData("--scene", "--headless")]
    [InlineData("--data-dir", "")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--quality", "ultra")]
    [InlineData("--render-scale", "0.3")]
    [InlineData("--render-scale", "full")]
    [InlineData("--dynamic-resolution", "maybe")]
    [InlineData("--record", "a.ccr", "--replay", "b.ccr")]
    [InlineData("--play-through")]
    [InlineData("--headless", "--loop", "30m")]
    [InlineData("--headless", "--play-through", "--loop", "0m")]
    [InlineData("--headless", "--play-through", "--loop", "soon")]
    public void A_bad_command_line_is_an_error_not_an_exception(params string[] args) =>
        Assert.NotNull(CommandLine.Parse(args).Error);

    [Fact]
    public void Bench_runs_headless_and_help_is_recognised()
    {
        // No "--headless" is given here: the bench option alone must turn it on.
        Assert.True(CommandLine.Parse(new[] { "--bench", "loop" }).Headless);
        Assert.True(CommandLine.Parse(new[] { "--help" }).Help);
    }

    /// <summary>
    /// Without a word after it, "--play-through" means "full". Durations become seconds by their
    /// suffix, so 30m is 1800 and 2h is 7200, and stay null without "--loop". The row ending in
    /// "--headless" shows that the options may come in any order.
    /// </summary>
    [Theory]
    [InlineData("full", null, "--headless", "--play-through")]
    [InlineData("short", null, "--headless", "--play-through", "short")]
    [InlineData("full", 1800f, "--headless", "--play-through", "--loop", "30m")]
    [InlineData("short", 90f, "--play-through", "short", "--loop", "90s", "--headless")]
    [InlineData("full", 7200f, "--headless", "--play-through", "--loop", "2h")]
    public void The_player_takes_its_form_and_the_soak_its_duration(string form, float? seconds, params string[] args)
    {
        var options = CommandLine.Parse(args);
        Assert.Null(options.Error);
        Assert.Equal(form, options.PlayThrough);
        Assert.Equal(seconds, options.LoopSeconds);
    }
}

public class HelpAndShippedSettingsTests
{
    [Fact]
    public void Help_names_the_version_and_every_scene()
    {
        // The engine is built only for its scene registry, which RegisterAll fills; no scene is
        // started.
        var scenes = new CityCircuit.Platform.Core.Engine(new CityCircuit.Platform.Core.EngineOptions
            { Services = CityCircuit.Platform.Services.AppServices.InMemory() }).Scenes;
        CityCircuit.Game.Scenes.SceneCatalog.RegisterAll(scenes);
        string help = CommandLine.UsageFor("2.4.1", scenes.Names);
        Assert.StartsWith("City Circuit 2.4.1\n", help);
        // A handwritten list: renaming or removing one of these scenes means changing it here too.
        Assert.All(new[] { "intro", "tuning", "city", "circuit", "testtrack", "intro-gamemode-pt" }, s => Assert.Contains(s, help));
    }

    [Fact]
    public void The_shipped_settings_file_names_every_setting_and_nothing_else()
    {
        string file = Path.Combine(AppContext.BaseDirectory, CityCircuit.Game.Shell.BuildSettings.FileName);
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        // Both sides are sorted, so order in the file is free, while a missing, extra or repeated
        // top-level name fails the comparison.
        var shipped = json.RootElement.EnumerateObject().Select(p => p.Name).Order().ToArray();
        var expected = CityCircuit.Game.Shell.BuildSettings.Names().Select(n => n.Name).Order().ToArray();
        Assert.Equal(expected, shipped);
    }
}
