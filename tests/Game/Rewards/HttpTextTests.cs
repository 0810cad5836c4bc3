/*
 * Checks which replies and addresses HttpText accepts, using a LoopbackServer per request and a
 * short time limit. Failures come back as a result with an error text, so the tests inspect
 * Succeeded, Text and Error and expect no exceptions.
 */
using CityCircuit.Platform.Services;

namespace CityCircuit.Tests.Rewards;

/// <summary>The bounded GET against a server of our own on the loopback address.</summary>
public sealed class HttpTextTests
{
    /// <summary>
    /// 600 ms leaves room for a local reply but ends well before the slow row's 3000 ms.
    /// </summary>
    static readonly HttpText Quick = new() { Timeout = TimeSpan.FromMilliseconds(600) };

    /// <summary>
    /// The last column is the whole text of an accepted reply or a part of the error. A body of
    /// exactly 4096 bytes passes; the two oversized rows expect different wording, depending on
    /// whether the length was declared.
    /// </summary>
    public static TheoryData<string, LoopbackServer.Reply, bool, string> Replies => new()
    {
        { "good", new(200, "K7Q2.500"), true, "K7Q2.500" },
        { "empty body", new(200, ""), true, "" },
        { "exactly the cap", new(200, new string('x', HttpText.DefaultMaxBytes)), true, new string('x', HttpText.DefaultMaxBytes) },
        { "huge, with its length", new(200, new string('x', 200_000)), false, "more than 4096" },
        { "huge, no length", new(200, new string('x', 200_000), SendLength: false), false, "longer than 4096" },
        { "server error", new(500, "boom"), false, "HTTP 500" },
        { "redirect is not followed", new(302, ""), false, "HTTP 302" },
        { "slow", new(200, "K7Q2.500", DelayMs: 3000), false, "no reply within" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task A_reply_is_taken_only_when_it_is_quick_small_and_successful(string what, LoopbackServer.Reply reply, bool ok, string expected)
    {
        using var server = new LoopbackServer(_ => reply);
        var result = await Quick.Get(server.Url + "/android-codes-return?game=kqzp&rand=5");
        Assert.True(ok == result.Succeeded, $"{what}: {result}");
        Assert.Contains(expected, ok ? result.Text : result.Error);
        // Contains is enough for errors, but it is met by any text when an empty body is expected,
        // so successes are compared in full.
        if (ok) Assert.Equal(expected, result.Text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("127.0.0.1/android-codes")]
    public async Task Only_http_and_https_addresses_are_asked(string url)
    {
        var result = await Quick.Get(url);
        Assert.False(result.Succeeded);
        Assert.Equal("not an http or https address", result.Error);
    }

    [Fact]
    public async Task A_closed_port_fails_with_its_reason_instead_of_throwing()
    {
        string url;
        // The using statement ends before the request, so the address points to a port that has
        // just been closed.
        using (var server = new LoopbackServer(_ => new(200, ""))) url = server.Url;
        var result = await Quick.Get(url + "/x");
        Assert.False(result.Succeeded);
        // The wording comes from the platform, so only its presence is checked.
        Assert.NotEmpty(result.Error);
    }
}
