using System.Diagnostics;

namespace CityCircuit.Platform.Services;

/// <summary>
/// Opens web links in the system browser. Only absolute http and https addresses are accepted, and the
/// address reaches the opener as one argument, never through a shell, so a crafted link cannot run a
/// command. Anything else is refused with a log line.
/// </summary>
public sealed class LinkOpener
{
    readonly Action<string, string> launch;

    /// <param name="launch">Starts (program, single argument); tests pass a recorder.</param>
    public LinkOpener(Action<string, string>? launch = null) => this.launch = launch ?? Launch;

    public bool Open(string url)
    {
        if (!IsSafe(url, out var uri))
        {
            Core.Log.Warn($"refused to open link '{Sanitise(url)}': only http and https addresses are opened");
            return false;
        }
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            launch(program, uri!.AbsoluteUri);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Core.Log.Warn($"could not open link {uri!.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    public static bool IsSafe(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
        foreach (char c in url) if (char.IsControl(c) || c == ' ') return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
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
