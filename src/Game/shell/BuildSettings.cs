using System.Text.Json;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Services;

namespace CityCircuit.Game.Shell;

/// <summary>
/// Values fixed per build: the code service address, the ad unit identifiers, the six outside links,
/// the hidden codes, the version string and the key of the save file's integrity code. They are read
/// once when a run starts from "citycircuit.settings.json" beside the executable, then from a file of
/// the same name in the data directory, then from environment variables named "CITYCIRCUIT_" and the
/// setting's name in upper case (CITYCIRCUIT_CODESERVICEURL); each later source wins. The save key is the
/// exception: only the file beside the executable sets it, so a player cannot sign a save of their own.
/// A missing value keeps its default, a bad one is logged and replaced by its default, and a file that
/// cannot be read as a whole changes nothing. Secret values never reach the log. The secrets (the hidden
/// codes and the save key) have no value in the code: the shipped file carries them, an empty code is
/// switched off, and a build without a save key signs its saves with an empty key (and says so once).
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "citycircuit.settings.json";
    public const string EnvironmentPrefix = "CITYCIRCUIT_";
    const int MaxFileBytes = 64 * 1024;
    const int MaxValueLength = 512;

    enum Kind { Text, Link, Digits, Flag }

    /// <param name="BuildOnly">Only the file beside the executable may set it.</param>
    sealed record Entry(string Name, Kind Kind, string Default, bool Secret = false, bool BuildOnly = false);

    static readonly Entry[] Entries =
    [
        new("version", Kind.Text, ""),
        new("codeServiceUrl", Kind.Link, ""),
        new("adUnitBanner", Kind.Text, "house-banner"),
        new("adUnitInterstitial", Kind.Text, "house-interstitial"),
        new("adUnitRewarded", Kind.Text, "house-rewarded"),
        new("adsOffline", Kind.Flag, "false"),
        new("linkWebsiteEn", Kind.Link, "https://www.tavimor.example/?ref=app_kqzp"),
        new("linkWebsitePt", Kind.Link, "https://www.quorvela.example/?ref=app_kqzp"),
        new("linkFacebookEn", Kind.Link, "https://social.example/tavimor"),
        new("linkFacebookPt", Kind.Link, "https://social.example/quorvela"),
        new("linkYoutube", Kind.Link, "https://video.example/quorvela"),
        new("linkGoogleplay", Kind.Link, "https://store.example/developer/quorvela"),
        new("codeDebug", Kind.Digits, "", Secret: true),
        new("code50k", Kind.Digits, "", Secret: true),
        new("codeGift", Kind.Digits, "", Secret: true),
        new("saveKey", Kind.Text, "", Secret: true, BuildOnly: true),
        new("debug", Kind.Flag, "false"),
    ];

    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    BuildSettings()
    {
        foreach (var e in Entries) values[e.Name] = e.Default;
    }

    /// <summary>The settings of this run; defaults until <see cref="Load"/> ran.</summary>
    public static BuildSettings Current { get; private set; } = new();

    public string Version => values["version"].Length > 0 ? values["version"] : AppServices.Version;
    public string CodeServiceUrl => values["codeServiceUrl"];
    public string AdUnitBanner => values["adUnitBanner"];
    public string AdUnitInterstitial => values["adUnitInterstitial"];
    public string AdUnitRewarded => values["adUnitRewarded"];
    public bool AdsOffline => values["adsOffline"] == "true";
    public string LinkWebsiteEn => values["linkWebsiteEn"];
    public string LinkWebsitePt => values["linkWebsitePt"];
    public string LinkFacebookEn => values["linkFacebookEn"];
    public string LinkFacebookPt => values["linkFacebookPt"];
    public string LinkYoutube => values["linkYoutube"];
    public string LinkGoogleplay => values["linkGoogleplay"];
    public string CodeDebug => values["codeDebug"];
    public string Code50k => values["code50k"];
    public string CodeGift => values["codeGift"];
    public string SaveKey => values["saveKey"];
    public bool Debug => values["debug"] == "true";

    /// <summary>Reads the three sources into <see cref="Current"/>.</summary>
    public static BuildSettings Load(string? dataDirectory, Func<string, string?>? environment = null)
    {
        var settings = new BuildSettings();
        settings.ReadFile(Path.Combine(AppContext.BaseDirectory, FileName), beside: true);
        if (dataDirectory != null) settings.ReadFile(Path.Combine(dataDirectory, FileName), beside: false);
        settings.ReadEnvironment(environment ?? Environment.GetEnvironmentVariable);
        if (settings.SaveKey.Length == 0)
            Log.Warn($"no save key in the {FileName} beside the executable: saves are signed with an empty key");
        Current = settings;
        return settings;
    }

    /// <summary>Settings from one JSON text and no other source (tests).</summary>
    internal static BuildSettings FromJson(string json, string origin = "test") => FromBytes(System.Text.Encoding.UTF8.GetBytes(json), true, origin);

    /// <summary>Settings from the bytes of one file and no other source (tests, the readers' fuzzing).</summary>
    /// <param name="besideExecutable">The file lies beside the executable (it may set the save key), or in the data directory.</param>
    public static BuildSettings FromBytes(byte[] bytes, bool besideExecutable, string origin)
    {
        var settings = new BuildSettings();
        settings.ReadJson(bytes, origin, besideExecutable);
        return settings;
    }

    internal static void ResetStatics() => Current = new BuildSettings();

    /// <summary>Every setting's name, and whether it is a secret (kept out of the log).</summary>
    internal static IEnumerable<(string Name, bool Secret)> Names()
    {
        foreach (var e in Entries) yield return (e.Name, e.Secret);
    }

    internal static void Use(BuildSettings settings) => Current = settings;

    void ReadFile(string path, bool beside)
    {
        try
        {
            if (!File.Exists(path)) return;
            if (!RegularFile.Is(path))
            {
                Log.Error($"build settings {path} are not a regular file; ignored");
                return;
            }
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                Log.Error($"build settings {path} are {info.Length} bytes, more than {MaxFileBytes}; ignored");
                return;
            }
            ReadJson(File.ReadAllBytes(path), path, beside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"build settings {path} could not be read ({e.Message}); ignored");
        }
    }

    /// <summary>Reads one file into a copy and takes the copy only when the whole file could be read.</summary>
    void ReadJson(byte[] bytes, string origin, bool beside)
    {
        var read = new Dictionary<string, string>(values, StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"build settings {origin} are not a JSON object; ignored");
                return;
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var entry = Array.Find(Entries, e => e.Name == property.Name);
                if (entry == null)
                {
                    Log.Warn($"build settings {origin}: unknown setting '{Clip(property.Name)}' ignored");
                    continue;
                }
                string? text = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (entry.BuildOnly && !beside)
                {
                    Log.Warn($"build settings {origin}: '{entry.Name}' is set only beside the executable; ignored");
                    continue;
                }
                Apply(read, entry, text, origin);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or System.Text.DecoderFallbackException)
        {
            // invalid UTF-8 or a lone surrogate surfaces from the reader as InvalidOperationException, not JsonException
            Log.Error($"build settings {origin} could not be read ({e.GetType().Name}: {Clip(e.Message)}); ignored");
            return;
        }
        foreach (var (name, value) in read) values[name] = value;
    }

    void ReadEnvironment(Func<string, string?> environment)
    {
        foreach (var entry in Entries)
        {
            string name = EnvironmentPrefix + entry.Name.ToUpperInvariant();
            string? text = environment(name);
            if (text == null) continue;
            if (entry.BuildOnly) Log.Warn($"environment variable {name} is ignored: '{entry.Name}' is set only beside the executable");
            else Apply(values, entry, text, "environment variable " + name);
        }
    }

    static void Apply(Dictionary<string, string> into, Entry entry, string? text, string origin)
    {
        if (text != null && IsValid(entry.Kind, text))
        {
            into[entry.Name] = entry.Kind == Kind.Flag ? text.ToLowerInvariant() : text;
            return;
        }
        string shown = entry.Secret ? "(hidden)" : "'" + Clip(text ?? "(not text)") + "'";
        Log.Error($"build setting '{entry.Name}' from {origin} has a bad value {shown}; its default is used");
        into[entry.Name] = entry.Default;
    }

    static bool IsValid(Kind kind, string text)
    {
        if (text.Length > MaxValueLength) return false;
        foreach (char c in text) if (char.IsControl(c)) return false;
        return kind switch
        {
            Kind.Link => text.Length == 0 || LinkOpener.IsSafe(text, out _),
            Kind.Digits => text.Length is > 0 and <= 16 && text.All(char.IsAsciiDigit),
            Kind.Flag => text.Equals("true", StringComparison.OrdinalIgnoreCase) || text.Equals("false", StringComparison.OrdinalIgnoreCase),
            _ => true,
        };
    }

    static string Clip(string text) => text.Length > 60 ? text[..60] + "…" : text;
}
