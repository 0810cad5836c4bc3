using System.Globalization;
using CityCircuit.Platform.Services;

namespace CityCircuit.Game.Rewards;

/// <summary>
/// The maker's code service: reading the current web code and ordering it marked used, two plain GETs
/// under the build's service address. With no address every request fails at once.
/// </summary>
public static class CodeService
{
    public const string ReadPath = "/android-codes-return";
    public const string WritePath = "/android-codes";
    public const string Game = "kqzp";

    /// <summary>Asks for the current code; <paramref name="rand"/> (1..998) keeps caches from answering.</summary>
    public static Task<HttpTextReply> ReadCurrentCode(string serviceUrl, int rand) =>
        Get(serviceUrl, ReadPath + "?game=" + Game + "&rand=" + rand.ToString(CultureInfo.InvariantCulture));

    /// <summary>Orders the current code marked used; the order names no code.</summary>
    public static Task<HttpTextReply> SendWriteOrder(string serviceUrl) => Get(serviceUrl, WritePath + "?game=" + Game + "&write=1");

    static Task<HttpTextReply> Get(string serviceUrl, string pathAndQuery)
    {
        if (string.IsNullOrWhiteSpace(serviceUrl)) return Task.FromResult(HttpTextReply.Failed("no code service address is set"));
        return HttpText.Default.Get(serviceUrl.TrimEnd('/') + pathAndQuery);
    }
}
