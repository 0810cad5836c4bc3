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
///
/// A save file that fails its check (damaged or edited) while its backup passes: the backup is loaded and
/// becomes the save file again, and the failing file is kept aside as "gamesave.save.damaged". Only when no
/// good copy exists does an edited file count as tampered with. Loaded values out of their range are logged
/// and put back in range as the setters of the game would have kept them. Nothing is written while the
/// data directory is held by another copy of the game or cannot be written.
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

    /// <summary>How many car versions exist; a loaded selected car must be one of them. The scenes set it from the car data.</summary>
    public static int versionCount = DefaultVersionCount;
    const int DefaultVersionCount = 12;
    static bool storageBlockedLogged;

    public const string DamagedSuffix = ".damaged";

    static DataManager() => ResetStatics();

    /// <summary>The save file of the current run, or null when the run keeps nothing on disk.</summary>
    public static string? SavePath => ShellContext.Engine?.Services.DataDirectory is { } dir ? dir + SaveFileName : null;

    /// <summary>Amounts are made whole to the nearest whole number, halves to the even neighbour.</summary>
    public static float MakeWhole(float amount) => MathF.Round(amount, MidpointRounding.ToEven);

    public static void SaveGame()
    {
        // a run that writes nothing judges nothing: the copy holding the directory changes the file under it
        bool blocked = StorageBlocked(out string why);
        if (!blocked) CheckTampering();
        if (wasHacked)
        {
            ShellContext.Engine?.FindFirst<PopupManager>()?.CreatePopupHacked();
            return;
        }
        if (blocked)
        {
            if (!storageBlockedLogged) Log.Warn($"the game is not saved in this run: {why}");
            storageBlockedLogged = true;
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
        if (path == null || !Path.Exists(path))
        {
            noSaveData = true;
            return;
        }
        var main = ReadSave(path);
        var taken = main;
        if (main.Result != SaveReadResult.Ok)
        {
            string backupPath = AtomicFile.BackupPath(path);
            var backup = Path.Exists(backupPath) ? ReadSave(backupPath) : null;
            if (backup?.Result == SaveReadResult.Ok)
            {
                Log.Error($"save file {path} failed its check ({main.Problem}); its backup {backupPath} is loaded and the failing file is kept as {path + DamagedSuffix}");
                if (!StorageBlocked(out _)) RestoreFromBackup(path, backup.Bytes!); // a copy that may not write leaves the files as they are
                taken = backup;
            }
            else if (main.Result == SaveReadResult.Edited)
            {
                wasHacked = true;
                Log.Error($"save file {path} was edited outside the game ({main.Problem}) and no good backup exists; nothing was loaded");
                return;
            }
            else
            {
                Log.Error($"save file {path} could not be read ({main.Problem}); nothing was loaded. No good backup exists at {backupPath}");
                return;
            }
        }
        var record = taken.Record!;
        PutInRange(record, taken.Path);
        carSelected = record.carSelected;
        levelCity = record.levelCity;
        m = MakeWhole(record.m);
        if (record.dicCarTuning != null) dicCarTuning = record.dicCarTuning;
        if (record.dicProduct != null) dicProduct = record.dicProduct;
        if (record.listCodes != null) listCodes = record.listCodes;
        lastFileDigest = SHA256.HashData(taken.Bytes!);
        gameLoaded = true;
        noSaveData = false;
        LoadPrefs();
        Log.Info($"{ElapsedSeconds()}: Game Loaded.");
    }

    /// <summary>One save file read and checked: never opens anything but a regular file, never throws.</summary>
    sealed record SaveRead(string Path, SaveReadResult Result, string Problem, byte[]? Bytes = null, SaveData? Record = null);

    static SaveRead ReadSave(string path)
    {
        if (!RegularFile.Is(path)) return new(path, SaveReadResult.Corrupt, "it is not a regular file");
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > SaveFormat.MaxFileBytes)
                return new(path, SaveReadResult.Corrupt, $"it is {stream.Length} bytes, more than {SaveFormat.MaxFileBytes}");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(path, SaveReadResult.Corrupt, $"it could not be opened: {e.Message}");
        }
        var result = SaveFormat.Decode(bytes, BuildSettings.Current.SaveKey, out var record, out string problem);
        return new(path, result, problem, bytes, record);
    }

    /// <summary>The failing save file goes aside and the good backup takes its place, so the next save starts from a sound file.</summary>
    static void RestoreFromBackup(string path, byte[] backup)
    {
        try
        {
            string damaged = path + DamagedSuffix;
            if (Directory.Exists(damaged)) Directory.Delete(damaged, recursive: true);
            if (Directory.Exists(path)) Directory.Move(path, damaged);
            else File.Move(path, damaged, overwrite: true);
            AtomicFile.WriteAllBytes(path, backup);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"save file {path} could not be replaced by its backup ({e.Message}); the backup's state is played");
        }
    }

    /// <summary>Values no setter of the game would make are logged and put back in range.</summary>
    static void PutInRange(SaveData record, string path)
    {
        if (!float.IsFinite(record.m) || record.m < 0f)
        {
            Log.Warn($"save file {path}: money {record.m} is out of range; 0 is used");
            record.m = 0f;
        }
        if (record.carSelected < 0 || record.carSelected >= Math.Max(1, versionCount))
        {
            Log.Warn($"save file {path}: selected car {record.carSelected} does not exist; car 0 is used");
            record.carSelected = 0;
        }
        if (record.levelCity < 1)
        {
            Log.Warn($"save file {path}: city level {record.levelCity} is out of range; level 1 is used");
            record.levelCity = 1;
        }
        if (record.dicProduct is { } products)
        {
            List<string>? negative = null;
            foreach (var (key, value) in products)
                if (value < 0) (negative ??= new()).Add(key);
            if (negative != null)
            {
                Log.Warn($"save file {path}: {negative.Count} product(s) with a negative value are dropped");
                foreach (var key in negative) products.Remove(key);
            }
        }
    }

    /// <summary>True (with the reason) when this run must not write to its data directory.</summary>
    static bool StorageBlocked(out string why)
    {
        why = ShellContext.Engine?.Services.Storage switch
        {
            StorageState.InUse => "another copy of the game holds the data directory",
            StorageState.Unusable => "the data directory cannot be written",
            _ => "",
        };
        return why.Length > 0;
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
        if (path == null || !RegularFile.Is(path)) return;
        var read = ReadSave(path); // a file too big or broken is not ours to judge: it is simply replaced
        if (read.Result == SaveReadResult.Edited)
        {
            wasHacked = true;
            Log.Error($"save file {path} was edited outside the game ({read.Problem})");
        }
        else if (read.Result == SaveReadResult.Ok && lastFileDigest != null && !SHA256.HashData(read.Bytes!).AsSpan().SequenceEqual(lastFileDigest))
        {
            wasHacked = true;
            Log.Error($"save file {path} was replaced outside the game since it was last written");
        }
    }

    /// <summary>True when <paramref name="path"/> holds a save that decodes; false when it is missing, too big or broken.</summary>
    static bool IsReadableSave(string path) => ReadSave(path).Result == SaveReadResult.Ok;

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
        versionCount = DefaultVersionCount;
        storageBlockedLogged = false;
    }
}
