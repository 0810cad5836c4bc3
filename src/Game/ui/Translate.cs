using System.Globalization;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Ui;

/// <summary>
/// The text table of the chosen language and the lookup that fills its placeholders. On a text element,
/// the component gives the element the text of its <see cref="id"/> when it starts (an empty id keeps the
/// element's own text). Elements already on screen keep their language when it changes.
/// </summary>
public sealed class Translate : Component
{
    public static Dictionary<string, string> dic = new(StringComparer.Ordinal);
    public static bool set;
    public static Settings? settingsClass;
    /// <summary>The session's figures for {level}, {level-1}, {levelBonus} and {position}; every scene with the common objects sets it.</summary>
    public static SessionFigures session = new();
    /// <summary>The shown car's figures for {version}, {hp}, {torque} and {weight}; the garage sets it.</summary>
    public static CarFigures car = new();

    /// <summary>The key of this element's text.</summary>
    public string id = "";

    /// <summary>Builds the table in the language of the settings object, unless it is built.</summary>
    public static void SetDic()
    {
        settingsClass = ShellContext.Engine?.FindFirst<Settings>() ?? Settings.instance;
        if (set) return;
        int lang = settingsClass?.lang ?? 1;
        var build = BuildSettings.Current;
        foreach (var (key, en, pt) in TextTable.Entries)
        {
            string text = key == "txtWebsite"
                ? TextTable.Website(lang, Address(build.LinkWebsiteEn), Address(build.LinkWebsitePt))
                : lang == 0 ? en : pt;
            dic[key] = text;
        }
        foreach (var (key, en, pt) in TextTable.SettingsEntries) dic[key] = lang == 0 ? en : pt;
        dic["txtCredits"] = GetLongText("txtCredits");
        dic["txtDailyReward"] = GetLongText("txtDailyReward");
        set = true;
    }

    public static void ResetDic()
    {
        dic.Clear();
        set = false;
    }

    /// <summary>
    /// The text of <paramref name="id"/> with the level, race and car placeholders filled; a missing key is
    /// logged and throws.
    /// </summary>
    public static string GetTranslation(string id)
    {
        if (!dic.TryGetValue(id, out string? text))
        {
            Log.Error($"text key '{id}' is not in the text table");
            throw new KeyNotFoundException($"text key '{id}' is not in the text table");
        }
        if (text.IndexOf('{') < 0) return text;
        int level = session.Level;
        if (text.Contains("{level}")) text = text.Replace("{level}", level.ToString(CultureInfo.InvariantCulture));
        if (text.Contains("{level-1}")) text = text.Replace("{level-1}", (level - 1).ToString(CultureInfo.InvariantCulture));
        if (text.Contains("{levelBonus}")) text = text.Replace("{levelBonus}", Number(session.LevelBonus));
        if (text.Contains("{position}")) text = text.Replace("{position}", SetPositionString());
        if (text.Contains("{version}")) text = text.Replace("{version}", car.Version);
        if (text.Contains("{hp}")) text = text.Replace("{hp}", Number(car.Hp));
        if (text.Contains("{torque}")) text = text.Replace("{torque}", Number(car.Torque));
        if (text.Contains("{weight}")) text = text.Replace("{weight}", Number(car.Weight));
        return text;
    }

    /// <summary>The assembled credits or daily-reward text; "" for any other key.</summary>
    public static string GetLongText(string id) => id switch
    {
        "txtCredits" => dic["graphicsProgrammingMusic"] + "\n" + dic["ivoPelkman"] + "\n\n" + dic["thanks"] + "\n" + dic["txtThanks"] + "\n\n" + dic["txtVelmor"],
        "txtDailyReward" => dic["dailyReward"] + "\n" + dic["dailyRewardDescr"],
        _ => "",
    };

    /// <summary>The player's position as an ordinal: 1st, 2nd, 3rd, 4º in English, 1º, 2º in Portuguese.</summary>
    public static string SetPositionString()
    {
        int position = session.PlayerPosition;
        string digits = position.ToString(CultureInfo.InvariantCulture);
        if ((settingsClass?.lang ?? 1) != 0) return digits + "º";
        return position switch
        {
            1 => digits + "st",
            2 => digits + "nd",
            3 => digits + "rd",
            _ => digits + "º",
        };
    }

    protected override void OnStart() => TranslateText();

    /// <summary>Gives this element the text of its key, when the table is built.</summary>
    public void TranslateText()
    {
        if (string.IsNullOrEmpty(id) || !set) return;
        string text;
        try { text = GetTranslation(id); }
        catch (KeyNotFoundException) { return; }
        UiTexts.Set(Owner, text);
    }

    /// <summary>A float in its shortest general form: 150, 150.5.</summary>
    static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The address shown in a text: the link without its scheme and query.</summary>
    static string Address(string link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) ? uri.Host + (uri.AbsolutePath == "/" ? "" : uri.AbsolutePath) : link;

    internal static void ResetStatics()
    {
        dic = new(StringComparer.Ordinal);
        set = false;
        settingsClass = null;
        session = new();
        car = new();
    }
}
