using System.Diagnostics;

namespace CityCircuit.Platform.Services;

/// <summary>
/// Opens web links in the system browser. Only absolute http and https addresses are accepted, and the
/// address reaches the opener as one argument, never through a shell, so a crafted link cannot run a
/// command. The argument is the address as the browser gets it: a host in another script converted to its
/// ASCII (punycode) form and the rest percent-encoded, and it is this final text that must stay within
/// <see cref="MaxArgumentLength"/>, since encoding can make a short link several times longer. Anything else
/// is refused with a log line.
/// </summary>
public sealed class LinkOpener
{
    public const int MaxArgumentLength = 2048;

    readonly Action<string, string> launch;

    /// <param name="launch">Starts (program, single argument); tests pass a recorder.</param>
    public LinkOpener(Action<string, string>? launch = null) => this.launch = launch ?? Launch;

    public bool Open(string url)
    {
        if (!TryArgument(url, out var uri, out string argument))
        {
            Core.Log.Warn(uri == null
                ? $"refused to open link '{Sanitise(url)}': only http and https addresses are opened"
                : $"refused to open link '{Sanitise(url)}': as given to the browser it is {argument.Length} characters, more than {MaxArgumentLength}");
            return false;
        }
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            launch(program, argument);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Core.Log.Warn($"could not open link {Sanitise(argument)}: {e.Message}");
            return false;
        }
    }

    /// <summary>True when <paramref name="url"/> would be opened.</summary>
    public static bool IsSafe(string? url, out Uri? uri) => TryArgument(url, out uri, out _);

    /// <summary>
    /// The one argument the browser gets for <paramref name="url"/>. False when the address is not an http or
    /// https one (<paramref name="uri"/> null) or when the argument is too long (<paramref name="uri"/> set).
    /// </summary>
    public static bool TryArgument(string? url, out Uri? uri, out string argument)
    {
        uri = null;
        argument = "";
        if (string.IsNullOrWhiteSpace(url) || url.Length > MaxArgumentLength) return false;
        foreach (char c in url) if (char.IsControl(c) || c == ' ') return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        try
        {
            argument = parsed.IdnHost == parsed.Host ? parsed.AbsoluteUri : new UriBuilder(parsed) { Host = parsed.IdnHost }.Uri.AbsoluteUri;
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            return false;
        }
        uri = parsed;
        return argument.Length <= MaxArgumentLength;
    }

    static string Sanitise(string? text)
    {
        if (text == null) return "";
        var chars = text.Length > 200 ? text[..200].ToCharArray() : text.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }

    static void Launch(string program, string argument)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(argument);
        using var process = Process.Start(start);
    }
}
