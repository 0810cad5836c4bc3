/*
 * Checks how build settings are put together from the shipped file, a file in the data directory
 * and the environment, and what happens when one of them is bad. FromJson is tested on bare text,
 * while Load is given a directory and a lookup function that stands in for the environment. A
 * single bad value costs only that setting, but a file that cannot be read is dropped whole. Both
 * cases must leave an error in the log, which the tests read through ShellFixture.
 */
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;

namespace CityCircuit.Tests.Shell;

/// <summary>
/// Load replaces the static BuildSettings.Current, and xUnit runs the tests of one collection one
/// after another, so they cannot disturb each other's settings.
/// </summary>
[Collection("static state")]
public sealed class BuildSettingsTests : ShellFixture
{
    [Fact]
    public void Missing_values_take_the_defaults_and_the_secrets_come_only_from_the_shipped_file()
    {
        var s = BuildSettings.FromJson("{}");
        Assert.Equal(("", "", "", ""), (s.CodeDebug, s.Code50k, s.CodeGift, s.SaveKey));
        // With no directory and a lookup that answers null, the shipped file is the only source
        // left for the codes.
        var shipped = BuildSettings.Load(null, _ => null);
        Assert.Equal(("908172", "640719", "5814"), (shipped.CodeDebug, shipped.Code50k, shipped.CodeGift));
        Assert.NotEqual("", shipped.SaveKey);
        Assert.Equal("", s.CodeServiceUrl);
        Assert.False(s.Debug);
        Assert.Equal(CityCircuit.Platform.Services.AppServices.Version, s.Version);
    }

    [Theory]
    [InlineData("{\"codeServiceUrl\":\"ftp://codes.example\"}", "codeServiceUrl")]
    [InlineData("{\"codeGift\":\"12a4\"}", "codeGift")]
    [InlineData("{\"debug\":\"maybe\"}", "debug")]
    [InlineData("{\"linkYoutube\":42}", "linkYoutube")]
    public void A_bad_value_is_logged_and_replaced_by_its_default(string json, string name)
    {
        // The expectation is opened before the parse because the error is logged inside FromJson.
        using var expect = LogExpect.Errors("has a bad value");
        var s = BuildSettings.FromJson(json);
        Assert.True(Logged(LogLevel.Error, $"'{name}'"));
        // All four settings are compared although each row spoils just one, so a bad value must
        // not disturb its neighbours either.
        var defaults = BuildSettings.FromJson("{}");
        Assert.Equal((defaults.CodeServiceUrl, defaults.CodeGift, defaults.Debug, defaults.LinkYoutube), (s.CodeServiceUrl, s.CodeGift, s.Debug, s.LinkYoutube));
    }

    [Fact]
    public void A_secret_never_reaches_the_log()
    {
        using var expect = LogExpect.Errors("has a bad value (hidden)");
        BuildSettings.FromJson("{\"codeDebug\":\"12x456789\", \"saveKey\":\"" + new string('k', 600) + "\"}");
        Assert.True(Logged(LogLevel.Error, "'codeDebug'"));
        Assert.True(Logged(LogLevel.Error, "'saveKey'"));
        // Four letters of the long key are enough to fail the test, so a shortened key in the log
        // is caught too. The list is locked while it is searched.
        lock (Lines) Assert.DoesNotContain(Lines, l => l.Text.Contains("12x456789") || l.Text.Contains("kkkk"));
    }

    [Fact]
    public void The_data_directory_file_overrides_and_the_environment_wins()
    {
        File.WriteAllText(Path.Combine(DataDir, BuildSettings.FileName), "{ \"codeServiceUrl\": \"https://codes.example\", \"debug\": true, \"version\": \"2.1\" }");
        // The address stands in both the file and the environment, so it shows which wins. Debug
        // and version stand only in the file and must survive beside it.
        var env = new Dictionary<string, string> { ["CITYCIRCUIT_CODESERVICEURL"] = "http://127.0.0.1:9000" };
        var s = BuildSettings.Load(DataDir, name => env.GetValueOrDefault(name));
        Assert.Equal(("http://127.0.0.1:9000", true, "2.1"), (s.CodeServiceUrl, s.Debug, s.Version));
        Assert.Same(s, BuildSettings.Current);
    }

    /// <summary>
    /// The second row is valid JSON but an array, not an object, and must be turned down like plain
    /// text.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    public void A_broken_file_is_logged_and_changes_nothing(string content)
    {
        using var expect = LogExpect.Errors("build settings");
        File.WriteAllText(Path.Combine(DataDir, BuildSettings.FileName), content);
        var s = BuildSettings.Load(DataDir, _ => null);
        Assert.Equal("5814", s.CodeGift);
        Assert.True(Logged(LogLevel.Error, "build settings"));
    }

    /// <summary>
    /// 0xC3 opens a two-byte sequence that 0x28 cannot continue, and 0xFF and 0xFE never occur in
    /// UTF-8. In the last row the good values come first, so settings read before the fault must be
    /// dropped as well.
    /// </summary>
    public static TheoryData<string, byte[]> BadBytes() => new()
    {
        { "an escaped lone surrogate", "{\"version\":\"\\udc00\"}"u8.ToArray() },
        { "invalid UTF-8 in a value", [.. "{\"version\":\""u8, 0xC3, 0x28, .. "\"}"u8] },
        { "invalid UTF-8 in a name", [.. "{\""u8, 0xFF, 0xFE, .. "\":1}"u8] },
        { "a good value before a lone surrogate", "{\"debug\":true,\"codeGift\":\"1234\",\"linkYoutube\":\"https://v.example/\\ud800x\"}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void A_file_with_bad_bytes_is_logged_as_unreadable_and_every_setting_keeps_its_default(string what, byte[] bytes)
    {
        using var expect = LogExpect.Errors("could not be read");
        // The yardstick is Load without a directory, not FromJson("{}"), because the shipped codes
        // belong to the defaults here.
        var defaults = BuildSettings.Load(null, _ => null);
        File.WriteAllBytes(Path.Combine(DataDir, BuildSettings.FileName), bytes);
        var s = BuildSettings.Load(DataDir, _ => null);
        Assert.Equal((defaults.Version, defaults.Debug, defaults.CodeGift, defaults.LinkYoutube), (s.Version, s.Debug, s.CodeGift, s.LinkYoutube));
        Assert.True(Logged(LogLevel.Error, "could not be read"), what);
    }
}
