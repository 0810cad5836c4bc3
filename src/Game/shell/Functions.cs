using System.Globalization;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Shell;

/// <summary>
/// Small shared operations: time texts, colour and hexadecimal text, the open-popup test, numeric and
/// text helpers. All static but <see cref="OpenLink"/>, which a button calls on a placed component.
/// </summary>
public sealed class Functions : Component
{
    /// <summary>"mm:ss:hh" with hundredths rounded half to even; 100 hundredths become 0 without carrying.</summary>
    public static string FormatTime(float time)
    {
        int whole = (int)MathF.Truncate(time);
        int minutes = whole / 60;
        int seconds = whole % 60;
        int hundredths = (int)MathF.Round(time * 100f % 100f, MidpointRounding.ToEven);
        if (hundredths == 100) hundredths = 0;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", minutes, seconds, hundredths);
    }

    /// <summary>"+N min" below an hour, "+Nh" from an hour on.</summary>
    public static string FormatTime2(float time)
    {
        int whole = (int)MathF.Truncate(time);
        return whole < 3600
            ? "+" + (whole / 60 % 60).ToString(CultureInfo.InvariantCulture) + " min"
            : "+" + (whole / 3600).ToString(CultureInfo.InvariantCulture) + "h";
    }

    public static int GetTimeSeconds(float time) => (int)MathF.Truncate(time) % 60;

    /// <summary>Maps 0..360 degrees to −180..180.</summary>
    public static float GetNegativeAngle(float angle) => angle > 180f ? angle - 360f : angle;

    public static bool IsBetween(float testValue, float bound1, float bound2) =>
        testValue >= MathF.Min(bound1, bound2) && testValue <= MathF.Max(bound1, bound2);

    /// <summary>The aspect class of the main camera's view.</summary>
    public static string GetScreenAspectRatio() => GetScreenAspectRatio(ShellContext.ScreenAspect);

    public static string GetScreenAspectRatio(float aspect) => aspect switch
    {
        >= 2.2f => "21:9",
        >= 2.0f => "18:9",
        >= 1.7f => "16:9",
        >= 1.5f => "3:2",
        _ => "4:3",
    };

    /// <summary>RRGGBB in upper-case hexadecimal; alpha is not written.</summary>
    public static string ColorToHex(Color color) => color.R8.ToString("X2") + color.G8.ToString("X2") + color.B8.ToString("X2");

    /// <summary>
    /// Opaque colour from the first six hexadecimal digits (either case); a text shorter than six gives
    /// white. Six or more characters that are not hexadecimal throw <see cref="FormatException"/>.
    /// </summary>
    public static Color HexToColor(string? hex)
    {
        if (hex == null || hex.Length < 6) hex = "ffffff";
        byte r = Byte(hex, 0), g = Byte(hex, 2), b = Byte(hex, 4);
        return Color.FromBytes(r, g, b);
    }

    static byte Byte(string hex, int at) =>
        byte.TryParse(hex.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte value)
            ? value
            : throw new FormatException($"'{hex[..6]}' is not a six-digit hexadecimal colour");

    /// <summary>
    /// True when an active object named <paramref name="objName"/> + "(Clone)" exists, or the object named
    /// "Canvas" has a direct child of that name, active or not.
    /// </summary>
    public static bool ObjectExists(string objName) => ShellContext.Engine is { } engine && ObjectExists(engine, objName);

    internal static bool ObjectExists(Engine engine, string objName)
    {
        string name = objName + "(Clone)";
        if (engine.Find(name) != null) return true;
        var canvas = engine.Find(SceneCanvas.Name);
        if (canvas == null) return false;
        var t = canvas.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Owner;
            if (!child.IsDestroyed && child.Name == name) return true;
        }
        return false;
    }

    public static string UppercaseFirst(string? s) =>
        string.IsNullOrEmpty(s) ? "" : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>Opens <paramref name="url"/> in the system browser.</summary>
    public void OpenLink(string url) => Engine.Services.OpenLink(url);
}
