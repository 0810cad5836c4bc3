/*
 * Puts damaged, odd or out-of-range files where the game expects its save, then loads and checks
 * the state, the log and what is left on disk. The main file is tried first, its .bak copy stands
 * in when it fails, and the failed file is kept under DamagedSuffix. Other tests start runs with a
 * storage state that forbids writing, and there the files must stay as they were. DataManager and
 * Settings are static, so NewRun is used where a test needs the next launch.
 */
using System.Text;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Services;

namespace CityCircuit.Tests.Shell;

/// <summary>Damaged, forged and strange save files, and runs that must not write at all.</summary>
[Collection("static state")]
public sealed class SaveFaultTests : ShellFixture
{
    static string Key => BuildSettings.Current.SaveKey;

    /// <summary>
    /// Encodes a record with the current key and without DataManager, so a test can place a valid
    /// file that the running game has not written.
    /// </summary>
    byte[] Good(float money, int level) => SaveFormat.Encode(new SaveData { m = money, levelCity = level, listCodes = ["5814"] }, Key);

    /// <summary>
    /// Positions are counted in bits: byte index times 8 plus the bit within that byte. The sample
    /// has to encode to the same layout as the state the test saves, or the offsets found here
    /// would hit other bytes.
    /// </summary>
    public static TheoryData<string, int> FlippedBits()
    {
        byte[] sample = SaveFormat.Encode(new SaveData { m = 1, levelCity = 1, listCodes = ["5814"] }, BuildSettings.Current.SaveKey);
        return new TheoryData<string, int>
        {
            { "in the magic", 1 * 8 + 3 },
            { "in the money", sample.AsSpan().IndexOf(BitConverter.GetBytes(1f)) * 8 + 2 },
            { "in a code", sample.AsSpan().IndexOf("5814"u8) * 8 },
            { "in the integrity code", (sample.Length - 5) * 8 + 7 },
        };
    }

    /// <summary>
    /// A broken integrity code alone does not raise the tamper alarm here: with a good backup
    /// present, the game treats the file as damaged and carries on from the backup.
    /// </summary>
    [Theory]
    [MemberData(nameof(FlippedBits))]
    public void One_flipped_bit_loads_the_backup_keeps_the_damaged_file_aside_and_saving_goes_on(string where, int bit)
    {
        using var expect = LogExpect.Errors("its backup");
        DataManager.m = 1;
        DataManager.levelCity = 1;
        DataManager.listCodes.Add("5814");
        DataManager.SaveGame();
        DataManager.m = 1;
        DataManager.SaveGame(); // the backup now holds the same good state
        byte[] bytes = File.ReadAllBytes(SavePath);
        // Bit 11, for example, is byte 11 / 8 = 1 and mask 1 << 3 = 8, so exactly one bit of the
        // file changes.
        bytes[bit / 8] ^= (byte)(1 << (bit % 8));
        File.WriteAllBytes(SavePath, bytes);

        NewRun();
        DataManager.LoadGame();

        Assert.True(DataManager.gameLoaded, where);
        Assert.False(DataManager.wasHacked, where);
        Assert.Equal(["5814"], DataManager.listCodes);
        Assert.Equal(bytes, File.ReadAllBytes(SavePath + DataManager.DamagedSuffix));
        // The backup held 1, so adding 25 must leave 26 in the file. Saving again also shows that
        // the restored file is accepted as the game's own and not as one replaced from outside.
        DataManager.m += 25;
        DataManager.SaveGame();
        Assert.False(DataManager.wasHacked, where);
        Assert.Equal(SaveReadResult.Ok, SaveFormat.Decode(File.ReadAllBytes(SavePath), Key, out var saved, out _));
        Assert.Equal(26f, saved!.m);
    }

    [Theory]
    [InlineData("a directory")]
    [InlineData("a named pipe")]
    public async Task A_save_path_that_is_not_a_regular_file_is_not_opened_and_the_backup_is_loaded(string what)
    {
        // Windows has no mkfifo command, so the pipe case ends there without checking anything.
        if (what == "a named pipe" && OperatingSystem.IsWindows()) return;
        using var expect = LogExpect.Errors("not a regular file");
        File.WriteAllBytes(SavePath + ".bak", Good(640, 3));
        if (what == "a directory") Directory.CreateDirectory(SavePath);
        else
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [SavePath])!;
            mkfifo.WaitForExit();
        }
        Assert.True(Path.Exists(SavePath));

        // a pipe opened for reading would wait for a writer for ever: the load runs aside with a deadline
        await Task.Run(DataManager.LoadGame).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(DataManager.gameLoaded, what);
        Assert.Equal((640f, 3), (DataManager.m, DataManager.levelCity));
        // The odd entry has been moved aside, not deleted, and a regular file now stands at the
        // save path.
        Assert.True(Path.Exists(SavePath + DataManager.DamagedSuffix), what);
        Assert.True(RegularFile.Is(SavePath), what);
    }

    /// <summary>
    /// The columns are a label, the record in the file, and the money, car and level expected after
    /// the load. With 12 versions the valid cars are 0 to 11, so 12 falls back to 0 and 11 is kept.
    /// Levels start at 1, and money that is negative, NaN or infinite becomes 0.
    /// </summary>
    public static TheoryData<string, SaveData, float, int, int> OutOfRange() => new()
    {
        { "money -1", new SaveData { m = -1, levelCity = 2 }, 0f, 0, 2 },
        { "money -3e38", new SaveData { m = -3e38f, levelCity = 2 }, 0f, 0, 2 },
        { "money NaN", new SaveData { m = float.NaN, levelCity = 2 }, 0f, 0, 2 },
        { "money infinite", new SaveData { m = float.PositiveInfinity, levelCity = 2 }, 0f, 0, 2 },
        { "car -1", new SaveData { m = 50, carSelected = -1, levelCity = 2 }, 50f, 0, 2 },
        { "car int.MinValue", new SaveData { m = 50, carSelected = int.MinValue, levelCity = 2 }, 50f, 0, 2 },
        { "car past the last version", new SaveData { m = 50, carSelected = 12, levelCity = 2 }, 50f, 0, 2 },
        { "level 0", new SaveData { m = 50, carSelected = 11, levelCity = 0 }, 50f, 11, 1 },
        { "level int.MinValue", new SaveData { m = 50, carSelected = 3, levelCity = int.MinValue }, 50f, 3, 1 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Loaded_values_out_of_range_are_logged_and_put_back_in_range(string what, SaveData inFile, float money, int car, int level)
    {
        // The upper limit for the car comes from this count, so it has to be set before the load.
        DataManager.versionCount = 12;
        // Each case also carries one bad product count: the entry of -3 must be dropped and the
        // valid one beside it kept.
        inFile.dicProduct = new() { ["version1"] = 1, ["speed1_1"] = -3 };
        File.WriteAllBytes(SavePath, SaveFormat.Encode(inFile, Key));

        DataManager.LoadGame();

        Assert.True(DataManager.gameLoaded, what);
        Assert.Equal((money, car, level), (DataManager.m, DataManager.carSelected, DataManager.levelCity));
        Assert.Equal(new Dictionary<string, int> { ["version1"] = 1 }, DataManager.dicProduct);
        Assert.True(Logged(LogLevel.Warning, "out of range") || Logged(LogLevel.Warning, "does not exist"), what);
        DataManager.SaveGame(); // the values put back are the game's own: no tamper alarm
        Assert.False(DataManager.wasHacked, what);
    }

    /// <summary>
    /// A broken preference file must not spoil a good save: money comes from the save, while camera
    /// and laps take their defaults.
    /// </summary>
    [Fact]
    public void Preferences_with_a_bad_byte_leave_the_load_whole_and_every_save_writes_both_files()
    {
        using var expect = LogExpect.Errors("preferences file");
        string prefsPath = Path.Combine(DataDir, PreferenceStore.FileName);
        File.WriteAllBytes(SavePath, Good(800, 2));
        // 0xC3 opens a two-byte UTF-8 sequence and 0x28 cannot continue it, so the text is
        // invalid. The readable camera value of 2 before it is not used either.
        File.WriteAllBytes(prefsPath, [.. "{\"format\":\"city-circuit-preferences\",\"values\":{\"cam\":2,\""u8, 0xC3, 0x28, .. "\":1}}"u8]);

        DataManager.LoadGame();
        Assert.True(Logged(LogLevel.Info, ": Game Loaded."));
        Assert.Equal((800f, 0, 1), (DataManager.m, Settings.cam, Settings.laps));

        Settings.laps = 4;
        DataManager.SaveGame();
        DataManager.SaveGame();
        lock (Lines) Assert.Equal(2, Lines.Count(l => l.Text.EndsWith(": Game Saved.", StringComparison.Ordinal)));
        // One load and two saves touch the preferences, yet the error is reported once.
        lock (Lines) Assert.Single(Lines, l => l.Level == LogLevel.Error && l.Text.Contains("preferences file"));
        // A new store on the same directory reads from disk, so this proves that the broken file
        // was replaced.
        Assert.Equal(4, new PreferenceStore(DataDir).GetInt("laps"));
    }

    /// <summary>
    /// The save key can be changed neither by a settings file in the player's data directory nor by
    /// an environment variable; both are offered here and the built-in key must remain.
    /// </summary>
    [Fact]
    public void Only_the_file_beside_the_executable_sets_the_save_key()
    {
        string builtIn = BuildSettings.Load(null, _ => null).SaveKey;
        File.WriteAllText(Path.Combine(DataDir, BuildSettings.FileName), "{\"saveKey\":\"players-own-key\"}");
        var settings = BuildSettings.Load(DataDir, name => name == "CITYCIRCUIT_SAVEKEY" ? "another-own-key" : null);
        Assert.Equal(builtIn, settings.SaveKey);

        // so a file signed with a key of the player's choosing is judged edited
        File.WriteAllBytes(SavePath, SaveFormat.Encode(new SaveData { m = 9_000_000, levelCity = 90 }, "players-own-key"));
        // There is no backup to fall back on, so the wrong signature counts as an edit and the
        // start money of 3500 stays.
        using var expect = LogExpect.Errors("was edited outside the game");
        DataManager.LoadGame();
        Assert.True(DataManager.wasHacked);
        Assert.Equal(3500f, DataManager.m);
    }

    /// <summary>
    /// Fixed bytes are used instead of Encode, because a change made to the encoder and decoder
    /// together would pass a round trip and still lock players out of old saves.
    /// </summary>
    [Fact]
    public void A_save_written_by_the_first_release_still_loads()
    {
        // written by hand from the format's description with the built-in key: 1000 money, car 2, level 3,
        // one tuning entry, one bought version, one redeemed code
        byte[] firstRelease = Convert.FromHexString(
            "434353560100060001006d010400000000007a440b0063617253656c656374656402040000000200000009006c657665" +
            "6c436974790204000000030000000c0064696343617254756e696e67030f000000010000000600776865656c32010031" +
            "0a0064696350726f64756374041200000001000000080076657273696f6e320100000009006c697374436f646573050a" +
            "00000001000000040035383134071ca0f037cb70eab6f5f915750fea17eb9cc75251ecba1e26f3fa4c4a2343ce");
        File.WriteAllBytes(SavePath, firstRelease);

        BuildSettings.Load(null, _ => null); // the shipped file carries the key
        DataManager.LoadGame();

        Assert.True(DataManager.gameLoaded);
        Assert.Equal((1000f, 2, 3), (DataManager.m, DataManager.carSelected, DataManager.levelCity));
        Assert.Equal("1", DataManager.dicCarTuning["wheel2"]);
        Assert.Equal(1, DataManager.dicProduct["version2"]);
        Assert.Equal(["5814"], DataManager.listCodes);
    }

    /// <summary>
    /// Covers both reasons for not writing, each with its own popup. Loading still works, and only
    /// writing is held back.
    /// </summary>
    [Theory]
    [InlineData(StorageState.InUse)]
    [InlineData(StorageState.Unusable)]
    public void A_run_that_may_not_write_saves_nothing_says_why_once_and_is_not_judged_tampered(StorageState storage)
    {
        File.WriteAllBytes(SavePath, Good(1200, 5));
        byte[] before = File.ReadAllBytes(SavePath);
        NewRun(SceneCatalog.RegisterAll, storage);
        Host.Start(IntroScene.Name);
        Host.Run(3);

        Assert.True(DataManager.gameLoaded); // it reads what the other copy wrote
        Assert.Equal(1200f, DataManager.m);
        string popup = storage == StorageState.InUse ? "popupDataInUse" : "popupDataUnusable";
        Assert.NotNull(Engine.Find(popup));
        DataManager.m += 100;
        Settings.laps = 4;
        DataManager.SaveGame();
        // Normally a file that changed behind the game's back raises the tamper alarm at the next
        // save. In a run that may not write, the change is expected, so the second SaveGame must
        // leave both the file and wasHacked alone.
        before = Good(1500, 6); // the copy that holds the directory saves meanwhile
        File.WriteAllBytes(SavePath, before);
        DataManager.SaveGame();

        Assert.Equal(before, File.ReadAllBytes(SavePath));
        // Settings.laps was changed too, so the missing file shows that the preferences are held
        // back along with the save.
        Assert.False(File.Exists(Path.Combine(DataDir, PreferenceStore.FileName)));
        Assert.False(DataManager.wasHacked);
        lock (Lines) Assert.Single(Lines, l => l.Text.Contains("the game is not saved in this run"));
    }

    [Fact]
    public void A_copy_that_may_not_write_plays_the_good_backup_but_leaves_the_files_as_they_are()
    {
        using var expect = LogExpect.Errors("its backup");
        byte[] damaged = Good(900, 3);
        // Toggling one bit is enough for the file to fail its integrity check.
        damaged[10] ^= 4;
        File.WriteAllBytes(SavePath, damaged);
        File.WriteAllBytes(SavePath + ".bak", Good(700, 2));
        NewRun(storage: StorageState.InUse);

        DataManager.LoadGame();

        Assert.Equal((700f, 2), (DataManager.m, DataManager.levelCity));
        // In a run that may write, the damaged file would be set aside and the backup put in its
        // place; here neither may happen.
        Assert.Equal(damaged, File.ReadAllBytes(SavePath));
        Assert.False(File.Exists(SavePath + DataManager.DamagedSuffix));
    }
}
