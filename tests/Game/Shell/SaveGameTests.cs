/*
 * Tests the save file through DataManager and through SaveFormat directly: rounding, round trips,
 * fallbacks, failed writes and the tamper checks. ReadFile and WriteFile reach the file without
 * DataManager, so each direction can be checked alone. A load tries the main file, then the
 * backup, and otherwise keeps the start values; a save first compares memory and file with what
 * the game itself last left there. State lives in static members, so NewRun separates one launch
 * from the next and the collection keeps these tests from running in parallel.
 */
using System.Reflection;
using System.Text;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;
using SessionState = CityCircuit.Game.Game;

namespace CityCircuit.Tests.Shell;

[Collection("static state")]
public sealed class SaveGameTests : ShellFixture
{
    static string Key => BuildSettings.Current.SaveKey;

    /// <summary>
    /// Decodes the file on disk without changing any game state. A failed decode ends the test with
    /// the decoder's own explanation, so callers can rely on a record.
    /// </summary>
    SaveData ReadFile()
    {
        var result = SaveFormat.Decode(File.ReadAllBytes(SavePath), Key, out var data, out string problem);
        Assert.True(result == SaveReadResult.Ok, problem);
        return data!;
    }

    /// <summary>
    /// Writes a correctly signed file behind the game's back. Used after a save in the same run,
    /// such a write counts as a replacement from outside.
    /// </summary>
    void WriteFile(SaveData data) => File.WriteAllBytes(SavePath, SaveFormat.Encode(data, Key));

    /// <summary>
    /// A half goes to the even neighbour: 12.5 gives 12, 13.5 gives 14 and -2.5 gives -2. Rounding
    /// up or away from zero would fail at least one of these.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 12f)]
    [InlineData(13.5f, 14f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(3499.4f, 3499f)]
    public void Money_is_made_whole_half_to_even_when_saved(float money, float saved)
    {
        DataManager.m = money;
        DataManager.SaveGame();
        Assert.Equal(saved, ReadFile().m);
        Assert.Equal(money, DataManager.m); // memory keeps its fraction
        Assert.True(Logged(LogLevel.Info, ": Game Saved."));
    }

    /// <summary>
    /// The load rounds by the same rule, 99.5 to 100 and 98.5 to 98, for files that hold a
    /// fraction.
    /// </summary>
    [Theory]
    [InlineData(99.5f, 100f)]
    [InlineData(98.5f, 98f)]
    public void Money_is_made_whole_half_to_even_when_loaded(float inFile, float loaded)
    {
        WriteFile(new SaveData { m = inFile, levelCity = 3 });
        DataManager.LoadGame();
        Assert.True(DataManager.gameLoaded);
        Assert.Equal(loaded, DataManager.m);
    }

    /// <summary>
    /// Normal-mode state goes into the save file and Settings into the preferences, while
    /// carSelectedFree and dicCarTuningFree are written to neither and start again at 0 and empty.
    /// </summary>
    [Fact]
    public void The_saved_members_come_back_in_the_next_run_and_the_free_mode_ones_do_not()
    {
        DataManager.m = 4200;
        DataManager.carSelected = 3;
        DataManager.levelCity = 7;
        DataManager.carSelectedFree = 5;
        DataManager.dicCarTuning["wheel3"] = "2";
        DataManager.dicCarTuning["color3"] = "FF8800";
        DataManager.dicCarTuningFree["wheel1"] = "4";
        DataManager.dicProduct["version3"] = 1;
        DataManager.listCodes.Add("5814");
        Settings.laps = 4;
        Settings.cam = 2;
        DataManager.SaveGame();

        // Without a new run the static members would still hold these values, and the asserts
        // would prove nothing about the files.
        NewRun();
        DataManager.LoadGame();
        Assert.True(DataManager.gameLoaded);
        Assert.False(DataManager.noSaveData);
        Assert.Equal((4200f, 3, 7, 0), (DataManager.m, DataManager.carSelected, DataManager.levelCity, DataManager.carSelectedFree));
        Assert.Equal(new Dictionary<string, string> { ["wheel3"] = "2", ["color3"] = "FF8800" }, DataManager.dicCarTuning);
        Assert.Empty(DataManager.dicCarTuningFree);
        Assert.Equal(1, DataManager.dicProduct["version3"]);
        Assert.Equal(["5814"], DataManager.listCodes);
        Assert.Equal((4, 2, 0, 1), (Settings.laps, Settings.cam, Settings.controls, Settings.opponents));
        Assert.True(Logged(LogLevel.Info, ": Game Loaded."));
    }

    /// <summary>
    /// Null in a record means nothing was stored for that collection. The existing objects must
    /// stay, entries included, and Assert.Same makes sure they are not swapped for equal copies.
    /// </summary>
    [Fact]
    public void A_record_without_collections_keeps_the_state_s_own()
    {
        var tuning = DataManager.dicCarTuning;
        var products = DataManager.dicProduct;
        var codes = DataManager.listCodes;
        tuning["wheel0"] = "1";
        WriteFile(new SaveData { m = 10, carSelected = 1, levelCity = 2, dicCarTuning = null, dicProduct = null, listCodes = null });

        DataManager.LoadGame();

        Assert.True(DataManager.gameLoaded);
        Assert.Equal((10f, 1, 2), (DataManager.m, DataManager.carSelected, DataManager.levelCity));
        Assert.Same(tuning, DataManager.dicCarTuning);
        Assert.Same(products, DataManager.dicProduct);
        Assert.Same(codes, DataManager.listCodes);
        Assert.Equal("1", tuning["wheel0"]);
    }

    /// <summary>
    /// Once a load has succeeded, later calls do nothing, so progress made since then cannot be
    /// overwritten by the file.
    /// </summary>
    [Fact]
    public void A_second_load_changes_nothing_even_when_the_file_changed()
    {
        WriteFile(new SaveData { m = 100, levelCity = 2 });
        DataManager.LoadGame();
        WriteFile(new SaveData { m = 999, levelCity = 9 });
        DataManager.LoadGame();
        Assert.Equal((100f, 2), (DataManager.m, DataManager.levelCity));
    }

    /// <summary>
    /// Without a save file the load stops before the preferences: the stored laps of 4 and camera
    /// of 2 are not applied, and the store has not even been opened.
    /// </summary>
    [Fact]
    public void The_first_run_without_a_save_keeps_the_start_values_and_does_not_read_the_preferences()
    {
        var prefs = Engine.Services.Preferences;
        File.WriteAllText(Path.Combine(DataDir, "preferences.json"), "{\"format\":\"city-circuit-preferences\",\"version\":1,\"values\":{\"laps\":4,\"cam\":2}}");

        DataManager.LoadGame();

        Assert.Equal((3500f, 1, 0), (DataManager.m, DataManager.levelCity, DataManager.carSelected));
        Assert.True(DataManager.noSaveData);
        Assert.False(DataManager.gameLoaded);
        Assert.False(prefs.IsLoaded);
        Assert.Equal((1, 0), (Settings.laps, Settings.cam));
    }

    /// <summary>
    /// A key that is missing does not leave the current value alone: laps goes from 4 back to 1 and
    /// opponents from 2 back to 1.
    /// </summary>
    [Fact]
    public void Missing_preference_keys_take_their_defaults_after_a_load()
    {
        Settings.laps = 4;
        Settings.opponents = 2;
        WriteFile(new SaveData());
        DataManager.LoadGame();
        Assert.Equal((0, 0, 1, 1), (Settings.cam, Settings.controls, Settings.laps, Settings.opponents));
    }

    /// <summary>
    /// Laps is not a plain range, since 3 is refused while 4 is taken. The last two rows are valid
    /// values, which must pass without a warning.
    /// </summary>
    [Theory]
    [InlineData("laps", 3, 1)]
    [InlineData("laps", 1000000, 1)]
    [InlineData("controls", 3, 0)]
    [InlineData("opponents", -1, 1)]
    [InlineData("cam", -2, 0)]
    [InlineData("laps", 4, 4)]
    [InlineData("cam", 3, 3)]
    public void A_stored_setting_out_of_range_is_logged_and_takes_its_default(string key, int stored, int taken)
    {
        Engine.Services.Preferences.SetInt(key, stored);
        // LoadGame reads the preferences only when a save exists, so an otherwise plain record is
        // put in place.
        WriteFile(new SaveData());
        DataManager.LoadGame();
        int value = key switch { "laps" => Settings.laps, "controls" => Settings.controls, "opponents" => Settings.opponents, _ => Settings.cam };
        Assert.Equal(taken, value);
        // Checks both directions: a refused value must be logged, and an accepted one must not be.
        Assert.Equal(stored != taken, Logged(LogLevel.Warning, $"preference '{key}'"));
    }

    /// <summary>
    /// LoadGame is not called and no save file exists, so the camera view can only come back
    /// through the Settings object when its scene starts.
    /// </summary>
    [Fact]
    public void A_camera_view_stored_without_a_save_comes_back_when_the_next_run_starts()
    {
        Settings.cam = 2;
        DataManager.SavePrefs();
        NewRun(s => s.Register("one", scene => scene.CreateObject("Settings").AddComponent<Settings>()));
        Host.Start("one");
        Assert.False(File.Exists(SavePath));
        Assert.Equal(2, Settings.cam);
    }

    /// <summary>
    /// Free mode has its own car and tuning. Saving during it must write car 2 and not car 5, or a
    /// free drive would overwrite the player's normal progress.
    /// </summary>
    [Fact]
    public void A_save_in_free_mode_writes_the_normal_mode_state_as_it_stands()
    {
        DataManager.carSelected = 2;
        DataManager.dicCarTuning["wheel2"] = "1";
        SessionState.gameMode = 1;
        DataManager.carSelectedFree = 5;
        DataManager.dicCarTuningFree["wheel5"] = "3";
        Settings.controls = 2;
        DataManager.SaveGame();

        var saved = ReadFile();
        Assert.Equal(2, saved.carSelected);
        Assert.Equal(new Dictionary<string, string> { ["wheel2"] = "1" }, saved.dicCarTuning);
        Assert.Equal(2, Engine.Services.Preferences.GetInt("controls"));
    }

    /// <summary>
    /// A save is first written under a temporary name and only then takes the place of the real
    /// file, so a failure at that stage costs the new state but not the old one.
    /// </summary>
    [Fact]
    public void A_save_that_fails_while_writing_leaves_the_previous_file_loadable()
    {
        using var expect = LogExpect.Errors("could not be saved");
        DataManager.m = 1000;
        DataManager.SaveGame();
        // the temporary file of the next save cannot be created: a directory of that name is in the way
        Directory.CreateDirectory(Path.Combine(DataDir, ".gamesave.save." + Environment.ProcessId + ".tmp"));
        DataManager.m = 2000;
        DataManager.SaveGame();

        Assert.True(Logged(LogLevel.Error, "could not be saved"));
        Assert.Equal(1000f, ReadFile().m);
        Assert.False(DataManager.wasHacked);
    }

    /// <summary>
    /// The text is one byte over the limit, as each x takes one byte in UTF-8. The encoder refuses
    /// it before the file is touched.
    /// </summary>
    [Fact]
    public void A_save_that_fails_while_encoding_leaves_the_previous_file_untouched()
    {
        using var expect = LogExpect.Errors("could not be saved");
        DataManager.m = 1000;
        DataManager.SaveGame();
        byte[] before = File.ReadAllBytes(SavePath);
        DataManager.dicCarTuning["color0"] = new string('x', SaveFormat.MaxTextBytes + 1);
        DataManager.SaveGame();

        Assert.True(Logged(LogLevel.Error, "could not be saved"));
        Assert.Equal(before, File.ReadAllBytes(SavePath));
    }

    /// <summary>
    /// After saves of 1000 and 2000, the main file holds 2000 and the .bak file 1000, so a player
    /// loses at most one save to damage.
    /// </summary>
    [Fact]
    public void Each_save_keeps_the_file_it_replaces_as_a_backup()
    {
        DataManager.m = 1000;
        DataManager.SaveGame();
        DataManager.m = 2000;
        DataManager.SaveGame();
        var backup = SaveFormat.Decode(File.ReadAllBytes(SavePath + ".bak"), Key, out var old, out _);
        Assert.Equal(SaveReadResult.Ok, backup);
        Assert.Equal(1000f, old!.m);
        Assert.Equal(2000f, ReadFile().m);
    }

    /// <summary>
    /// The seed is fixed, so the noise is the same in each test run. Each entry breaks the
    /// structure and not just the signature, which is why these files count as unreadable rather
    /// than edited.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        var random = new Random(5);
        var noise = new byte[3000];
        random.NextBytes(noise);
        byte[] valid = SaveFormat.Encode(new SaveData { m = 5, listCodes = ["a"] }, BuildSettings.Current.SaveKey);
        // Keeps the first eight bytes, which are the magic, the version and the member count, then
        // adds a dictionary claiming 4294967295 entries with no data behind them. The reader has
        // to refuse the claim without trying to make room for it.
        var huge = new List<byte>(valid[..8]);
        huge.AddRange(Member("dicCarTuning", 3, BitConverter.GetBytes(uint.MaxValue)));
        return new TheoryData<string, byte[]>
        {
            { "random bytes", noise },
            { "empty", [] },
            { "the magic alone", "CCSV"u8.ToArray() },
            { "cut in the middle", valid[..(valid.Length / 2)] },
            { "cut before the integrity code", valid[..^32] },
            { "a collection claiming four billion entries", [.. huge, .. new byte[32]] },
        };
    }

    /// <summary>
    /// The load must leave the start values and the bad file alone. The later save may replace that
    /// file and must not mistake it for a tampered one.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_save_file_without_a_good_backup_is_logged_and_nothing_is_taken_over(string what, byte[] bytes)
    {
        using var expect = LogExpect.Errors("could not be read");
        File.WriteAllBytes(SavePath, bytes);
        DataManager.LoadGame();

        Assert.False(DataManager.gameLoaded, what);
        Assert.False(DataManager.wasHacked, what);
        Assert.Equal((3500f, 1), (DataManager.m, DataManager.levelCity));
        Assert.True(Logged(LogLevel.Error, "could not be read"), what);
        Assert.Equal(bytes, File.ReadAllBytes(SavePath)); // only a later successful save replaces it

        DataManager.SaveGame();
        Assert.Equal(3500f, ReadFile().m);
        Assert.False(File.Exists(SavePath + ".bak"), what); // a broken file never becomes the backup
    }

    /// <summary>
    /// The same bad files, now with a good backup: its values are loaded, its bytes are put back at
    /// the save path, and the bad bytes are kept aside for later inspection.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_save_file_with_a_good_backup_loads_the_backup(string what, byte[] bytes)
    {
        using var expect = LogExpect.Errors("its backup");
        byte[] goodBackup = SaveFormat.Encode(new SaveData { m = 777, levelCity = 4 }, Key);
        File.WriteAllBytes(SavePath + ".bak", goodBackup);
        File.WriteAllBytes(SavePath, bytes);
        DataManager.LoadGame();

        Assert.True(DataManager.gameLoaded, what);
        Assert.Equal((777f, 4), (DataManager.m, DataManager.levelCity));
        Assert.Equal(bytes, File.ReadAllBytes(SavePath + DataManager.DamagedSuffix));
        Assert.Equal(goodBackup, File.ReadAllBytes(SavePath));
    }

    /// <summary>
    /// Each length from 0 to one byte short of the whole is tried, with one entry in every
    /// collection so that cuts fall inside all of them. An exception from Decode would fail the
    /// test as surely as an Ok.
    /// </summary>
    [Fact]
    public void Every_cut_of_a_valid_file_is_refused_without_an_exception()
    {
        byte[] valid = SaveFormat.Encode(new SaveData { m = 5, dicCarTuning = new() { ["a"] = "b" }, dicProduct = new() { ["version1"] = 1 }, listCodes = ["x"] }, Key);
        for (int length = 0; length < valid.Length; length++)
            Assert.NotEqual(SaveReadResult.Ok, SaveFormat.Decode(valid.AsSpan(0, length), Key, out _, out _));
    }

    /// <summary>
    /// The unknown member stands second, so a reader that skips the wrong number of bytes would
    /// misread the car and level after it. The member count of 4 includes it.
    /// </summary>
    [Fact]
    public void A_member_from_a_newer_version_is_skipped()
    {
        var body = new List<byte>();
        body.AddRange("CCSV"u8.ToArray());
        body.AddRange(BitConverter.GetBytes((ushort)2));
        body.AddRange(BitConverter.GetBytes((ushort)4));
        body.AddRange(Member("m", 1, BitConverter.GetBytes(750f)));
        body.AddRange(Member("garageLights", 9, [1, 2, 3]));
        body.AddRange(Member("carSelected", 2, BitConverter.GetBytes(2)));
        body.AddRange(Member("levelCity", 2, BitConverter.GetBytes(4)));
        // The code covers everything from the magic to the last member, so it has to be computed
        // after the body is complete.
        byte[] mac = System.Security.Cryptography.HMACSHA256.HashData(Encoding.UTF8.GetBytes(Key), body.ToArray());
        File.WriteAllBytes(SavePath, [.. body, .. mac]);

        DataManager.LoadGame();

        Assert.True(DataManager.gameLoaded);
        Assert.Equal((750f, 2, 4), (DataManager.m, DataManager.carSelected, DataManager.levelCity));
    }

    /// <summary>
    /// Builds one member: two bytes of name length, the name, one tag byte, four bytes of value
    /// length, the value. A float named m takes 2 + 1 + 1 + 4 + 4 = 12 bytes. The name length
    /// counts characters, so names must be plain ASCII to match their UTF-8 size.
    /// </summary>
    static byte[] Member(string name, byte tag, byte[] value)
    {
        var bytes = new List<byte>();
        bytes.AddRange(BitConverter.GetBytes((ushort)name.Length));
        bytes.AddRange(Encoding.UTF8.GetBytes(name));
        bytes.Add(tag);
        bytes.AddRange(BitConverter.GetBytes((uint)value.Length));
        bytes.AddRange(value);
        return bytes.ToArray();
    }

    /// <summary>
    /// Only one save is made, so there is no backup. With the structure intact and the signature
    /// wrong, the file then counts as edited; a good backup would have been loaded instead.
    /// </summary>
    [Fact]
    public void A_file_whose_money_was_edited_is_judged_tampered_with_and_not_loaded()
    {
        using var expect = LogExpect.Errors("was edited outside the game");
        DataManager.m = 1234;
        DataManager.SaveGame();
        byte[] bytes = File.ReadAllBytes(SavePath);
        byte[] money = BitConverter.GetBytes(1234f);
        int at = bytes.AsSpan().IndexOf(money);
        // IndexOf gives -1 when the bytes are not found, and the edit would then have no target.
        Assert.True(at > 0);
        BitConverter.GetBytes(999999f).CopyTo(bytes, at);
        File.WriteAllBytes(SavePath, bytes);

        NewRun();
        DataManager.LoadGame();

        Assert.True(DataManager.wasHacked);
        Assert.False(DataManager.gameLoaded);
        Assert.Equal(3500f, DataManager.m);
        DataManager.SaveGame();
        Assert.Equal(bytes, File.ReadAllBytes(SavePath)); // nothing written once judged tampered with
    }

    /// <summary>
    /// The new file has a valid signature, so the signature alone cannot expose it. The save
    /// notices that the file is no longer the one this run wrote, and refuses to overwrite it.
    /// </summary>
    [Fact]
    public void A_file_replaced_outside_the_game_during_the_run_is_judged_tampered_with_at_the_next_save()
    {
        using var expect = LogExpect.Errors("was replaced outside the game");
        DataManager.m = 100;
        DataManager.SaveGame();
        byte[] richer = SaveFormat.Encode(new SaveData { m = 90000, levelCity = 30 }, Key); // even with a valid code
        File.WriteAllBytes(SavePath, richer);

        DataManager.SaveGame();

        Assert.True(DataManager.wasHacked);
        Assert.Equal(richer, File.ReadAllBytes(SavePath));
    }

    /// <summary>
    /// The two names are private static fields of DataManager, set by reflection so that the
    /// property setters are not used. Renaming a field there means changing the string here, or
    /// GetField returns null and the test breaks.
    /// </summary>
    [Theory]
    [InlineData("money", 1_000_000f)]
    [InlineData("city", 50)]
    public void Money_or_level_changed_in_memory_past_the_game_s_own_paths_is_judged_tampered_with(string field, object value)
    {
        using var expect = LogExpect.Errors("changed outside the game");
        // This save gives the game a good file first, so the test can show that the altered values
        // do not reach it.
        DataManager.SaveGame();
        byte[] before = File.ReadAllBytes(SavePath);
        typeof(DataManager).GetField(field, BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, value);

        DataManager.SaveGame();

        Assert.True(DataManager.wasHacked);
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.True(Logged(LogLevel.Error, "changed outside the game"));
    }

    /// <summary>
    /// Each action goes through the public members, as the game does, and must bear being run
    /// twice; products are therefore set by index and not added. The purchase takes 3500 to 500 and
    /// then to -2500, which the next load raises to 0 without an alarm.
    /// </summary>
    public static TheoryData<string, Action> LegitimateChanges() => new()
    {
        { "a coin", () => { DataManager.m += 25; SessionState.itensBonus += 25; } },
        { "a level bonus and the next level", () => { DataManager.m += MathF.Min(2 * 250, DataManager.maxMoneyEarn) / 2; DataManager.levelCity += 1; SessionState.level = DataManager.levelCity; } },
        { "a race bonus", () => DataManager.m += 9999 },
        { "a purchase", () => { DataManager.m -= 3000; DataManager.dicProduct["version1"] = 1; } },
        { "an upgrade", () => { DataManager.m -= 1500.5f; DataManager.dicProduct["speed1_1"] = 1; } },
        { "the gift code", () => { DataManager.m += 2000; DataManager.listCodes.Add("5814"); } },
        { "the 50000 code", () => DataManager.m += 50000 },
        { "a web code", () => { DataManager.levelCity = 10; DataManager.m += 500; DataManager.listCodes.Add("abc"); } },
        { "EarnMoney", () => DataManager.m += DataManager.MakeWhole(100.5f) },
        { "IncreaseLevel", () => { DataManager.levelCity += 3; SessionState.level = DataManager.levelCity; } },
    };

    /// <summary>
    /// Each change is made and saved twice in one run, so the check is also tried against a state
    /// that had already moved. The next run then loads and saves once more, to show that the file
    /// written is accepted too.
    /// </summary>
    [Theory]
    [MemberData(nameof(LegitimateChanges))]
    public void No_change_the_game_makes_trips_the_tamper_check(string what, Action change)
    {
        DataManager.LoadGame();
        DataManager.SaveGame();
        change();
        DataManager.SaveGame();
        change();
        DataManager.SaveGame();

        NewRun();
        DataManager.LoadGame();
        Assert.False(DataManager.wasHacked, what);
        Assert.True(DataManager.gameLoaded, what);
        DataManager.SaveGame();
        Assert.False(DataManager.wasHacked, what);
    }
}
