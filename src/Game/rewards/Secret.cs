using System.Globalization;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Services;

namespace CityCircuit.Game.Rewards;

/// <summary>
/// The code logic of a scene, made by its first code popup. The gift popup takes the one-time gift code;
/// the hidden popup takes the debug code, the money code and the web code the code service hands out,
/// which raises the city to level 10 and pays the reward the service names, once. The codes come from
/// the build settings. The service's first reply is kept for the life of this object; a web code typed
/// before it arrives does not match. The messages are the game's fixed Portuguese ones in both languages.
/// </summary>
public sealed class Secret : Component
{
    public const string MsgInvalid = "CÓDIGO INVÁLIDO";
    public const string MsgUsed = "CÓDIGO JÁ USADO";
    public const string MsgGift = "GANHOU $ 2000!";
    public const string Msg50k = "GANHOU $ 50000";
    public const string MsgWebPrefix = "FOI PARA NÍVEL 10 E GANHOU $ ";
    public const float GiftMoney = 2000f;
    public const float SecretMoney = 50000f;
    public const int WebCodeLevel = 10;
    /// <summary>A web reward above this is not believed: the reply is taken without a reward.</summary>
    public const float MaxWebReward = 1_000_000f;

    public string codeDebug = "";
    public string code50k = "";
    /// <summary>The gift code of the build.</summary>
    public static string codeGift => BuildSettings.Current.CodeGift;

    public string? webString;
    public string? webCode;
    public float webReward;
    public string msg = MsgInvalid;

    Routine? reading;

    protected override void OnCreate()
    {
        var build = BuildSettings.Current;
        if (codeDebug.Length == 0) codeDebug = build.CodeDebug;
        if (code50k.Length == 0) code50k = build.Code50k;
    }

    /// <summary>True when <paramref name="code"/> was redeemed, exactly as typed.</summary>
    public static bool HasUsedCode(string code) => DataManager.listCodes.Contains(code);

    /// <summary>Checks a typed code for the popup's subject ("gift" or "secret") and shows the message on "txtMsg".</summary>
    public void CheckCode(string code, string subject)
    {
        code ??= "";
        msg = MsgInvalid;
        if (subject == "gift") CheckGiftCode(code);
        if (subject == "secret")
        {
            ReadWebCode();
            CheckDebugCode(code);
            CheckWebCode(code);
        }
        if (Find("txtMsg") is { } line) UiTexts.Set(line, msg);
    }

    void CheckGiftCode(string code)
    {
        if (codeGift.Length == 0 || code != codeGift) return;
        if (HasUsedCode(code)) msg = MsgUsed;
        else
        {
            DataManager.m += GiftMoney;
            DataManager.listCodes.Add(code);
            msg = MsgGift;
            AudioManager.instance?.Play("money", 1.2f);
            DataManager.SaveGame();
        }
        var screens = new List<IGiftButton>();
        Engine.FindAll(screens);
        foreach (var screen in screens) screen.CheckDestroyBtGift();
    }

    void CheckDebugCode(string code)
    {
        if (codeDebug.Length > 0 && code == codeDebug)
        {
            var settings = Settings.instance;
            if (settings != null)
            {
                settings.debug = !settings.debug;
                msg = "DEBUG=" + (settings.debug ? "True" : "False");
                FindFirst<DebugManager>()?.SetDebug();
            }
        }
        if (code50k.Length > 0 && code == code50k)
        {
            DataManager.m += SecretMoney;
            AudioManager.instance?.Play("money", 1.2f);
            msg = Msg50k;
        }
    }

    void CheckWebCode(string code)
    {
        if (string.IsNullOrEmpty(webCode) || code != webCode) return;
        if (HasUsedCode(code) || FieldCount(webString!) > 2)
        {
            msg = MsgUsed;
            return;
        }
        DataManager.levelCity = WebCodeLevel;
        DataManager.m += webReward;
        DataManager.listCodes.Add(code);
        msg = MsgWebPrefix + webReward.ToString(CultureInfo.InvariantCulture);
        AudioManager.instance?.Play("money", 1.2f);
        DataManager.SaveGame();
        StartRoutine(SendWriteCodeOrder());
    }

    static int FieldCount(string reply) => reply.Split('.').Length;

    /// <summary>Starts reading the service, unless a reply is held or a read is under way.</summary>
    void ReadWebCode()
    {
        if (webString != null || reading is { IsRunning: true }) return;
        reading = StartRoutine(GetWebString());
    }

    IEnumerator<Wait> GetWebString()
    {
        var request = CodeService.ReadCurrentCode(BuildSettings.Current.CodeServiceUrl, Random.Range(1, 999));
        yield return Wait.For(request);
        var reply = request.Result;
        if (!reply.Succeeded) Log.Info("code service read failed: " + reply.Error);
        else SetWebData(reply.Text);
    }

    /// <summary>
    /// Takes the service's first reply: "code.reward" offers a code, a third field marks it used. A reward
    /// that is missing, unreadable, negative or past <see cref="MaxWebReward"/> leaves it at 0 (logged).
    /// An empty code is no code. The code itself never reaches the log.
    /// </summary>
    public void SetWebData(string? str)
    {
        if (str == null || webString != null) return;
        str = str.Trim();
        var fields = str.Split('.');
        Log.Info($"str=({str.Length} characters, {fields.Length} fields)");
        webString = str;
        webCode = fields[0].Trim();
        if (webCode.Length == 0)
        {
            webCode = null;
            Log.Info("code service reply holds no code");
            return;
        }
        if (fields.Length < 2 || !float.TryParse(fields[1].Trim(), NumberStyles.Integer | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float reward)
            || !float.IsFinite(reward) || reward < 0f || reward > MaxWebReward)
        {
            Log.Info("code service reply: the reward could not be read; the code pays nothing");
            return;
        }
        webReward = DataManager.MakeWhole(reward);
        Log.Info($"webCode=(hidden), webReward={webReward.ToString(CultureInfo.InvariantCulture)}, rand={Random.Range(1, 999).ToString(CultureInfo.InvariantCulture)}");
    }

    IEnumerator<Wait> SendWriteCodeOrder()
    {
        var order = CodeService.SendWriteOrder(BuildSettings.Current.CodeServiceUrl);
        yield return Wait.For(order);
        Log.Info(order.Result.Succeeded ? "write OK" : "write FAILED");
    }
}
