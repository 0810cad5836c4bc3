/*
 * Generates valid input for three readers, damages it, loads it and checks what was accepted.
 * ReaderFuzz.Run plays the cases in turn on a worker thread while the calling thread watches for a
 * hang; the text and save builders supply the bytes, and Damage spoils them. A case method returns
 * null when all its rules hold, otherwise a sentence naming the first one broken, and an exception
 * counts as a crash. The cases share one temporary directory and the game's static state, so they
 * must run one at a time, with NewRun resetting the statics. FuzzBenchmark turns the figures into
 * printed lines and an exit code.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Services;

namespace CityCircuit.Desktop.Benchmarks;

/// <summary>What a fuzzing run found.</summary>
public sealed record FuzzFigures(int Cases, int Crashes, int Hangs, int OutOfRangeAccepted, IReadOnlyList<string> Findings);

/// <summary>
/// Feeds the readers of the build settings, the preferences and the save file with damaged copies of good
/// files, seeded so a run repeats exactly: bits flipped, bytes changed, cut, doubled or spliced with values
/// readers trip on (lone surrogates, invalid UTF-8, huge numbers, NaN, the limits of a 32-bit integer), and
/// save files signed again after the damage so that the values behind the integrity code are tried too.
/// Every case must end without an exception, within the hang limit, and with every loaded value in range.
/// </summary>
public static class ReaderFuzz
{
    /// <summary>
    /// Stops at maxCases or when the budget is spent, whichever comes first, and the budget is
    /// looked at only between cases. The seed fixes what each case contains; the machine's speed
    /// only decides how many of them fit.
    /// </summary>
    public static FuzzFigures Run(int seed, int maxCases, TimeSpan budget, TimeSpan hangLimit)
    {
        // Process id, seed and a fresh GUID keep runs going on at the same time out of each
        // other's files.
        string dir = Path.Combine(Path.GetTempPath(), $"cc-fuzz-{Environment.ProcessId}-{seed}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var findings = new List<string>();
        int cases = 0, crashes = 0, outOfRange = 0;
        // Timestamp of the running case, written by the worker and read by the watching thread; 0
        // means no case has begun, so a slow thread start is not taken for a hang.
        long caseStarted = 0;
        bool done = false;
        // The cases need a thread of their own because a reader stuck in a loop cannot be
        // interrupted: the caller can only stop waiting for it.
        var worker = new Thread(() =>
        {
            var random = new Random(seed);
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < maxCases && clock.Elapsed < budget; i++)
            {
                Volatile.Write(ref caseStarted, Stopwatch.GetTimestamp());
                string? problem;
                try
                {
                    // The readers take turns by case number, so a finding's number tells which one
                    // it concerns: case 7 gives 7 % 3 = 1, the preferences.
                    problem = (i % 3) switch
                    {
                        0 => SettingsCase(random),
                        1 => PreferencesCase(random, dir),
                        _ => SaveCase(random, dir),
                    };
                }
                catch (Exception e)
                {
                    crashes++;
                    // A crash is counted once and must not be counted again as an accepted value
                    // below.
                    problem = null;
                    lock (findings) findings.Add($"case {i}: {e.GetType().Name}: {e.Message}");
                }
                if (problem != null)
                {
                    outOfRange++;
                    lock (findings) findings.Add($"case {i}: {problem}");
                }
                // Raised after crashes too, so while a case is running this equals its zero-based
                // number, which the hang message relies on.
                Interlocked.Increment(ref cases);
            }
            Volatile.Write(ref done, true);
        }) { IsBackground = true, Name = "reader fuzz" };

        bool console = Log.ToConsole;
        Log.ToConsole = false;
        int hangs = 0;
        try
        {
            worker.Start();
            // Join returns true as soon as the worker ends; until then the hang check runs about
            // every 50 ms.
            while (!worker.Join(50))
            {
                long started = Volatile.Read(ref caseStarted);
                if (started != 0 && Stopwatch.GetElapsedTime(started) > hangLimit && !Volatile.Read(ref done))
                {
                    hangs = 1; // the worker is left where it hangs; it is a background thread and dies with the process
                    lock (findings) findings.Add($"case {Volatile.Read(ref cases)} ran longer than {hangLimit.TotalSeconds} s");
                    break;
                }
            }
        }
        finally
        {
            Log.ToConsole = console;
            // After a hang the worker may still be using the static state and the directory, so
            // both are left alone.
            if (hangs == 0)
            {
                Statics.ResetAll(null);
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            }
        }
        // Copied under the lock, since a worker left behind by a hang could still add to the list.
        lock (findings) return new FuzzFigures(Volatile.Read(ref cases), crashes, hangs, outOfRange, findings.ToArray());
    }

    // --- the three readers ---------------------------------------------------------------------------

    static string? SettingsCase(Random random)
    {
        var s = BuildSettings.FromBytes(Damage(random, Encoding.UTF8.GetBytes(SettingsText(random)), JsonSplices), besideExecutable: false, "fuzz");
        // An empty link passes, as it stands for no link; any other must satisfy the same check
        // that LinkOpener offers.
        foreach (var link in new[] { s.CodeServiceUrl, s.LinkWebsiteEn, s.LinkWebsitePt, s.LinkFacebookEn, s.LinkFacebookPt, s.LinkYoutube, s.LinkGoogleplay })
            if (link.Length > 0 && !LinkOpener.IsSafe(link, out _)) return $"a link was taken that would not be opened: {Clip(link)}";
        foreach (var code in new[] { s.CodeDebug, s.Code50k, s.CodeGift })
            if (code.Length > 16 || !code.All(char.IsAsciiDigit)) return $"a code that is not up to 16 digits was taken: {Clip(code)}";
        // The 600-character entry in SettingValues is there to try this limit.
        foreach (var text in new[] { s.Version, s.AdUnitBanner, s.AdUnitInterstitial, s.AdUnitRewarded, s.SaveKey })
            if (text.Length > 512 || text.Any(char.IsControl)) return $"a text with control characters or over 512 characters was taken: {Clip(text)}";
        // The bytes are read as if they did not lie beside the executable, and such a file must
        // have no say over the key that signs saves. SettingValues holds a key of its own to try
        // this.
        if (s.SaveKey != DefaultSaveKey) return "a file in the data directory's place changed the save key";
        return null;
    }

    static readonly string DefaultSaveKey = BuildSettings.FromBytes("{}"u8.ToArray(), besideExecutable: true, "defaults").SaveKey;

    /// <summary>
    /// Damaged preferences must neither stop a good save from loading nor bring a setting out of
    /// range. They must also still count as read, whatever was wrong with them.
    /// </summary>
    static string? PreferencesCase(Random random, string dir)
    {
        File.WriteAllBytes(Path.Combine(dir, PreferenceStore.FileName), Damage(random, Encoding.UTF8.GetBytes(PreferencesText(random)), JsonSplices));
        var host = NewRun(dir); // reads the build settings, so the save below is signed with this run's key
        File.WriteAllBytes(Path.Combine(dir, "gamesave.save"), SaveFormat.Encode(new SaveData(), BuildSettings.Current.SaveKey));
        DataManager.LoadGame();
        if (!DataManager.gameLoaded) return "a good save was not loaded beside damaged preferences";
        DataManager.SaveGame(); // a save never throws, whatever the preferences held
        return SettingsInRange() ?? (host.Engine.Services.Preferences.IsLoaded ? null : "the preferences were not read");
    }

    static string? SaveCase(Random random, string dir)
    {
        // The directory is reused by later cases, so every file this case does not write is
        // deleted; otherwise a backup or preferences from an earlier case would decide the result.
        string path = Path.Combine(dir, "gamesave.save");
        File.WriteAllBytes(path, SaveBytes(random));
        string backup = AtomicFile.BackupPath(path);
        if (random.Next(3) == 0) File.WriteAllBytes(backup, SaveBytes(random));
        else File.Delete(backup);
        File.Delete(path + DataManager.DamagedSuffix);
        File.Delete(Path.Combine(dir, PreferenceStore.FileName));
        NewRun(dir);
        DataManager.LoadGame();
        // Refusing a damaged save is a correct outcome, so values are judged only when something
        // was loaded, from the save or its backup.
        if (DataManager.gameLoaded)
        {
            float m = DataManager.m;
            // Money must be finite, not negative and whole: 12.5 rounds to 12 and is reported, NaN
            // already fails IsFinite.
            if (!float.IsFinite(m) || m < 0f || m != MathF.Round(m)) return $"money {m} was loaded";
            if (DataManager.carSelected < 0 || DataManager.carSelected >= DataManager.versionCount) return $"car {DataManager.carSelected} was loaded";
            if (DataManager.levelCity < 1) return $"city level {DataManager.levelCity} was loaded";
            foreach (var (key, value) in DataManager.dicProduct)
                if (value < 0) return $"product '{Clip(key)}' = {value} was loaded";
        }
        return SettingsInRange();
    }

    /// <summary>
    /// Starts a run on the case's directory with the statics reset, so that values loaded by the
    /// previous case are not judged again. The link opener gets an action that does nothing, so no
    /// case can open a browser.
    /// </summary>
    static HeadlessHost NewRun(string dir)
    {
        var host = new HeadlessHost(services: new AppServices(dir, new LinkOpener((_, _) => { })));
        Statics.ResetAll(host.Engine);
        return host;
    }

    /// <summary>
    /// Shared by the preference and save cases. The lap counts are a set and not a range: 3 lies
    /// between valid choices and must still be refused.
    /// </summary>
    static string? SettingsInRange()
    {
        if (Settings.cam is < 0 or > 16) return $"camera view {Settings.cam} was loaded";
        if (Settings.controls is < 0 or > 2) return $"control scheme {Settings.controls} was loaded";
        if (Settings.laps is not (1 or 2 or 4)) return $"{Settings.laps} laps were loaded";
        if (Settings.opponents is < 0 or > 2) return $"{Settings.opponents} opponents were loaded";
        return null;
    }

    // --- good files to start from ----------------------------------------------------------------------

    static readonly string[] SettingNames =
    [
        "version", "codeServiceUrl", "adUnitBanner", "adUnitInterstitial", "adUnitRewarded", "adsOffline", "linkWebsiteEn", "linkWebsitePt",
        "linkFacebookEn", "linkFacebookPt", "linkYoutube", "linkGoogleplay", "codeDebug", "code50k", "codeGift", "saveKey", "debug",
    ];

    /// <summary>
    /// Raw JSON pasted after the colon, so strings bring their own quotes. Any value can land on
    /// any name, which also tries wrong types, such as an array for a link.
    /// </summary>
    static readonly string[] SettingValues =
    [
        "\"\"", "true", "false", "\"1.2.3\"", "\"https://codes.example/x?ref=1\"", "\"http://bücher.example/\"", "\"ftp://x\"", "\"1234\"", "\"12a4\"",
        "42", "null", "[1]", "{\"a\":1}", "\"\\udc00\"", "\"\\u0000\"", "\"" + new string('x', 600) + "\"", "\"players-own-key\"", "\"https://e.example/" + new string('é', 1200) + "\"",
    ];

    /// <summary>
    /// Zero to eleven members, about one in eight under an unknown name. Names are drawn
    /// independently, so the same one can appear twice with different values.
    /// </summary>
    static string SettingsText(Random random)
    {
        var b = new StringBuilder("{");
        int n = random.Next(0, 12);
        for (int i = 0; i < n; i++)
        {
            if (i > 0) b.Append(',');
            string name = random.Next(8) == 0 ? "unknown" + i : SettingNames[random.Next(SettingNames.Length)];
            b.Append('"').Append(name).Append("\":").Append(SettingValues[random.Next(SettingValues.Length)]);
        }
        return b.Append('}').ToString();
    }

    static readonly string[] PreferenceKeys = ["cam", "controls", "laps", "opponents"];
    /// <summary>
    /// Held as long because the last value does not fit in an int.
    /// </summary>
    static readonly long[] PreferenceValues = [0, 1, 2, 3, 4, 5, 16, 17, -1, int.MaxValue, int.MinValue, 99999999999L];

    static string PreferencesText(Random random)
    {
        var b = new StringBuilder("{\"format\":\"city-circuit-preferences\",\"version\":1,\"values\":{");
        // One file in four is large, with 400 to 699 entries; the others have at most seven. The
        // real keys are drawn only among the first eight entries, and can repeat.
        int n = random.Next(4) == 0 ? random.Next(400, 700) : random.Next(0, 8);
        for (int i = 0; i < n; i++)
        {
            if (i > 0) b.Append(',');
            string key = i < 8 && random.Next(2) == 0 ? PreferenceKeys[random.Next(PreferenceKeys.Length)] : "k" + i;
            b.Append('"').Append(key).Append("\":").Append(PreferenceValues[random.Next(PreferenceValues.Length)]);
        }
        return b.Append("}}").ToString();
    }

    /// <summary>
    /// The last value is 2^24 + 1, which a float cannot hold, so it becomes 16777216.
    /// </summary>
    static readonly float[] Money = [0f, 3500f, 12.5f, -1f, -3e38f, float.NaN, float.PositiveInfinity, float.MaxValue, 16777217f];
    static readonly int[] Whole = [0, 1, 2, 11, 12, -1, int.MinValue, int.MaxValue];

    /// <summary>
    /// Bad values such as NaN money are encoded and signed like good ones, so they reach the range
    /// checks even when Damage changes nothing. The collections are sometimes null, to try saves
    /// without them.
    /// </summary>
    static byte[] SaveBytes(Random random)
    {
        var data = new SaveData
        {
            m = Money[random.Next(Money.Length)],
            carSelected = Whole[random.Next(Whole.Length)],
            levelCity = Whole[random.Next(Whole.Length)],
            dicCarTuning = random.Next(4) == 0 ? null : new() { ["wheel1"] = "2", ["color1"] = "FF8800" },
            dicProduct = random.Next(4) == 0 ? null : new() { ["version1"] = 1, ["speed1_1"] = Whole[random.Next(Whole.Length)] },
            listCodes = random.Next(2) == 0 ? null : ["5814"],
        };
        byte[] bytes = Damage(random, SaveFormat.Encode(data, BuildSettings.Current.SaveKey), BinarySplices);
        if (bytes.Length >= 32 && random.Next(5) < 3) Sign(bytes); // damage behind a valid code
        return bytes;
    }

    /// <summary>
    /// Overwrites the last 32 bytes, the length of an HMAC-SHA256, with the code of everything
    /// before them. The array must hold at least 32 bytes. If a 100-byte save was cut to 60, bytes
    /// 0 to 27 are signed and 28 to 59 replaced.
    /// </summary>
    static void Sign(byte[] bytes)
    {
        byte[] mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(BuildSettings.Current.SaveKey), bytes.AsSpan(0, bytes.Length - 32));
        mac.CopyTo(bytes, bytes.Length - 32);
    }

    // --- damage --------------------------------------------------------------------------------------

    static readonly byte[][] JsonSplices =
    [
        "\\udc00"u8.ToArray(), "\\ud800"u8.ToArray(), [0xC3, 0x28], [0xFF], [0xED, 0xA0, 0x80], "{"u8.ToArray(), "["u8.ToArray(), "\""u8.ToArray(),
        "99999999999999999999"u8.ToArray(), "1e400"u8.ToArray(), "-2147483649"u8.ToArray(), "null"u8.ToArray(), ","u8.ToArray(), "\\"u8.ToArray(),
        "[[[[[[[[[["u8.ToArray(), [0],
    ];

    static readonly byte[][] BinarySplices =
    [
        [0xFF, 0xFF, 0xFF, 0xFF], [0, 0, 0, 0], [0, 0, 0xC0, 0x7F], [0, 0, 0x80, 0xFF], [0, 0, 0, 0x80], [0xFF, 0xFF], [0xC3, 0x28], [0xED, 0xA0, 0x80],
    ];

    /// <summary>Zero to four damages of one of six kinds.</summary>
    static byte[] Damage(Random random, byte[] good, byte[][] splices)
    {
        var bytes = new List<byte>(good);
        // Zero to four, so about one file in five stays as it was and the readers' normal path is
        // tried as well.
        int damages = random.Next(5);
        for (int d = 0; d < damages; d++)
        {
            // Drawn anew for each damage because the length changes. In an empty list 0 is still a
            // valid place to remove nothing or to insert.
            int at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0: if (bytes.Count > 0) bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: if (bytes.Count > 0) bytes[at] = (byte)random.Next(256); break;
                case 2: bytes.RemoveRange(at, Math.Min(bytes.Count - at, random.Next(1, 16))); break;
                case 3: bytes.InsertRange(at, splices[random.Next(splices.Length)]); break;
                // Cuts off everything from this point; at 0 the file ends up empty.
                case 4: if (bytes.Count > 0) bytes.RemoveRange(at, bytes.Count - at); break;
                default:
                    int length = Math.Min(bytes.Count - at, random.Next(1, 64));
                    // Repeats a stretch of up to 63 bytes right beside itself: "abcd" with place 1
                    // and length 2 becomes "abcbcd".
                    bytes.InsertRange(at, bytes.GetRange(at, length));
                    break;
            }
        }
        return bytes.ToArray();
    }

    static string Clip(string text) => text.Length > 60 ? text[..60] + "…" : text;
}

/// <summary>"--bench fuzz": the readers fuzzed for FUZZ_SECONDS (30 unless set) from FUZZ_SEED (1 unless set).</summary>
static class FuzzBenchmark
{
    public static int Run(CommandLine options)
    {
        int seconds = int.TryParse(Environment.GetEnvironmentVariable("FUZZ_SECONDS"), out int s) && s > 0 ? s : 30;
        // The environment variable wins over the command line's seed, and 1 is the last resort.
        int seed = int.TryParse(Environment.GetEnvironmentVariable("FUZZ_SEED"), out int v) ? v : options.Seed ?? 1;
        // With no real limit on the number of cases, the time budget ends the run.
        var figures = ReaderFuzz.Run(seed, int.MaxValue, TimeSpan.FromSeconds(seconds), TimeSpan.FromSeconds(5));
        BenchmarkRunner.Print("seed", seed, "0");
        BenchmarkRunner.Print("cases", figures.Cases, "0");
        BenchmarkRunner.Print("cases_per_second", figures.Cases / (double)seconds, "0");
        BenchmarkRunner.Print("crashes", figures.Crashes, "0");
        BenchmarkRunner.Print("hangs", figures.Hangs, "0");
        BenchmarkRunner.Print("out_of_range_accepted", figures.OutOfRangeAccepted, "0");
        // At most 20 findings are printed, but the counts above cover them all.
        foreach (var finding in figures.Findings.Take(20)) Console.WriteLine("finding: " + finding);
        // A nonzero exit code on any finding lets a script fail on it.
        return figures.Crashes + figures.Hangs + figures.OutOfRangeAccepted == 0 ? 0 : 1;
    }
}
