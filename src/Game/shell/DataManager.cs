using System.Globalization;
using System.Security.Cryptography;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Services;

namespace CityCircuit.Game.Shell;

/// <summary>
/// The player's progress for the whole run: money, the selected cars, the city level, the tuning and
/// product records, the redeemed codes and the current scene. <see cref="SaveGame"/> writes the saved
/// part to "/gamesave.save" in the data directory (see <see cref="SaveFormat"/>), <see cref="LoadGame"/>
/// reads it back once per run, and the four player settings live in the preference store.
///
/// Tamper check: the state counts as tampered with when the save file was edited outside the game
/// (its integrity code does not match, or it changed on disk since this run last wrote or read it), or
/// when the money or the city level changed in memory without passing through their setters, which
/// keep a scrambled copy of each value up to date. Every change the game makes goes through the setters.
/// </summary>
public static class DataManager
{
    public const string SaveFileName = "/gamesave.save";

    static float money = 3500f;
    static int city = 1;
    static uint moneyGuard, cityGuard;
    static uint guardKey = NewGuardKey();
    static byte[]? lastFileDigest;

    /// <summary>The player's money; whole numbers in the file, fractions allowed in memory.</summary>
    public static float m
    {
        get => money;
        set { money = value; moneyGuard = BitConverter.SingleToUInt32Bits(value) ^ guardKey; }
    }

    /// <summary>The city level the player has reached.</summary>
    public static int levelCity
    {
        get => city;
        set { city = value; cityGuard = (uint)value ^ guardKey ^ 0x5A5A5A5Au; }
    }

    public static int carSelected;
    public static int carSelectedFree;
    public static Dictionary<string, string> dicCarTuning = new();
    public static Dictionary<string, string> dicCarTuningFree = new();
    public static Dictionary<string, int> dicProduct = new();
    public static List<string> listCodes = new();
    public static bool gameLoaded;
    public static bool noSaveData;
    public static string? scene;
    public static float maxMoneyEarn = 9999f;
    public static bool wasHacked;

    static DataManager() => ResetStatics();

    /// <summary>The save file of the current run, or null when the run keeps nothing on disk.</summary>
    public static string? SavePath => ShellContext.Engine?.Services.DataDirectory is { } dir ? dir + SaveFileName : null;

    /// <summary>Amounts are made whole to the nearest whole number, halves to the even neighbour.</summary>
    public static float MakeWhole(float amount) => MathF.Round(amount, MidpointRounding.ToEven);

    public static void SaveGame()
    {
        CheckTampering();
        if (wasHacked)
        {
            ShellContext.Engine?.FindFirst<PopupManager>()?.CreatePopupHacked();
            return;
        }
        var record = new SaveData
        {
            m = MakeWhole(m),
            carSelected = carSelected,
            levelCity = levelCity,
            dicCarTuning = dicCarTuning,
            dicProduct = dicProduct,
            listCodes = listCodes,
        };
        string? path = SavePath;
        bool written = false;
        if (path == null) Log.Warn("no data directory in this run: the game is not written to disk");
        else
        {
            try
            {
                byte[] bytes = SaveFormat.Encode(record, BuildSettings.Current.SaveKey);
                // a file on disk that cannot be read is no backup: the last good one stays the backup
                AtomicFile.WriteAllBytes(path, bytes, keepBackup: IsReadableSave(path));
                lastFileDigest = SHA256.HashData(bytes);
                written = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveFormatException)
            {
                Log.Error($"the game could not be saved to {path} ({e.Message}); the previous save stays");
            }
        }
        SavePrefs();
        if (written) Log.Info($"{ElapsedSeconds()}: Game Saved.");
    }

    public static void LoadGame()
    {
        if (gameLoaded) return;
        string? path = SavePath;
        if (path == null || !File.Exists(path))
        {
            noSaveData = true;
            return;
        }
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > SaveFormat.MaxFileBytes)
            {
                Log.Error($"save file {path} is {stream.Length} bytes, more than {SaveFormat.MaxFileBytes}; nothing was loaded");
                return;
            }
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"save file {path} could not be opened ({e.Message}); nothing was loaded");
            return;
        }
        var result = SaveFormat.Decode(bytes, BuildSettings.Current.SaveKey, out var record, out string problem);
        if (result == SaveReadResult.Edited)
        {
            wasHacked = true;
            Log.Error($"save file {path} was edited outside the game ({problem}); nothing was loaded");
            return;
        }
        if (result != SaveReadResult.Ok || record == null)
        {
            Log.Error($"save file {path} could not be read ({problem}); nothing was loaded. The previous save, if any, is {AtomicFile.BackupPath(path)}");
            return;
        }
        carSelected = record.carSelected;
        levelCity = record.levelCity;
        m = MakeWhole(record.m);
        if (record.dicCarTuning != null) dicCarTuning = record.dicCarTuning;
        if (record.dicProduct != null) dicProduct = record.dicProduct;
        if (record.listCodes != null) listCodes = record.listCodes;
        lastFileDigest = SHA256.HashData(bytes);
        gameLoaded = true;
        noSaveData = false;
        LoadPrefs();
        Log.Info($"{ElapsedSeconds()}: Game Loaded.");
    }

    public static void SavePrefs()
    {
        var prefs = ShellContext.Engine?.Services.Preferences;
        if (prefs == null) return;
        prefs.SetInt("cam", Settings.cam);
        prefs.SetInt("controls", Settings.controls);
        prefs.SetInt("laps", Settings.laps);
        prefs.SetInt("opponents", Settings.opponents);
        prefs.Save();
    }

    /// <summary>Reads the four settings; a stored value out of its range is logged and its default used.</summary>
    public static void LoadPrefs()
    {
        var prefs = ShellContext.Engine?.Services.Preferences;
        if (prefs == null) return;
        int cam = Pref(prefs, "cam", 0, v => v is >= 0 and <= MaxCameraViews);
        int controls = Pref(prefs, "controls", 0, v => v is >= 0 and <= 2);
        int laps = Pref(prefs, "laps", 1, v => v is 1 or 2 or 4);
        int opponents = Pref(prefs, "opponents", 1, v => v is >= 0 and <= 2);
        Settings.cam = cam;
        Settings.controls = controls;
        Settings.laps = laps;
        Settings.opponents = opponents;
    }

    /// <summary>More fixed camera views than any car carries.</summary>
    const int MaxCameraViews = 16;

    static int Pref(PreferenceStore prefs, string key, int fallback, Func<int, bool> valid)
    {
        int value = prefs.GetInt(key, fallback);
        if (valid(value)) return value;
        Log.Warn($"preference '{key}' holds {value}, which is out of range; {fallback} is used");
        return fallback;
    }

    /// <summary>Sets <see cref="wasHacked"/> when the money, the level or the last saved file were changed outside the game.</summary>
    internal static void CheckTampering()
    {
        if (wasHacked) return;
        if (moneyGuard != (BitConverter.SingleToUInt32Bits(money) ^ guardKey) || cityGuard != ((uint)city ^ guardKey ^ 0x5A5A5A5Au))
        {
            wasHacked = true;
            Log.Error("the money or the city level changed outside the game");
            return;
        }
        string? path = SavePath;
        if (path == null || !File.Exists(path)) return;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > SaveFormat.MaxFileBytes) return; // not ours to judge: a corrupt file is simply replaced
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        var result = SaveFormat.Decode(bytes, BuildSettings.Current.SaveKey, out _, out string problem);
        if (result == SaveReadResult.Edited)
        {
            wasHacked = true;
            Log.Error($"save file {path} was edited outside the game ({problem})");
        }
        else if (result == SaveReadResult.Ok && lastFileDigest != null && !SHA256.HashData(bytes).AsSpan().SequenceEqual(lastFileDigest))
        {
            wasHacked = true;
            Log.Error($"save file {path} was replaced outside the game since it was last written");
        }
    }

    /// <summary>True when <paramref name="path"/> holds a save that decodes; false when it is missing, too big or broken.</summary>
    static bool IsReadableSave(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > SaveFormat.MaxFileBytes) return false;
            return SaveFormat.Decode(File.ReadAllBytes(path), BuildSettings.Current.SaveKey, out _, out _) == SaveReadResult.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static string ElapsedSeconds() =>
        ((float)(ShellContext.Engine?.Time.GameTime ?? 0)).ToString(CultureInfo.InvariantCulture);

    static uint NewGuardKey() => (uint)RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);

    /// <summary>Program-start values.</summary>
    internal static void ResetStatics()
    {
        guardKey = NewGuardKey();
        m = 3500f;
        levelCity = 1;
        carSelected = 0;
        carSelectedFree = 0;
        dicCarTuning = new();
        dicCarTuningFree = new();
        dicProduct = new();
        listCodes = new();
        gameLoaded = false;
        noSaveData = false;
        scene = null;
        maxMoneyEarn = 9999f;
        wasHacked = false;
        lastFileDigest = null;
    }
}
