/*
 * Checks file-backed preferences, atomic writes, link opening, and the claiming and inspection of
 * data directories against the real file system. A test case works in its own temporary path,
 * which doesn't exist until the test or the code it calls creates it, and Dispose deletes it
 * afterwards. Persistence is proved by opening a second PreferenceStore on the same directory, so
 * a value has to travel through the disk to be seen. Where a failure is provoked, log capture is
 * opened before the call that triggers it, and link tests pass a recording delegate in place of a
 * real launcher.
 */
using CityCircuit.Platform.Services;
using CityCircuit.Tests.Platform.Core;

namespace CityCircuit.Tests.Platform.Services;

/// <summary>
/// Test classes that share a collection name don't run in parallel with one another in xUnit, which
/// matters for process-wide state such as a log capture.
/// </summary>
[Collection("static state")]
public sealed class ServicesTests : IDisposable
{
    /// <summary>
    /// This only builds a path and creates nothing. xUnit makes a new instance for each test case,
    /// so the GUID gives each theory row a separate directory.
    /// </summary>
    readonly string directory = Path.Combine(Path.GetTempPath(), "cc-services-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never touch the disk, and Directory.Delete throws when the directory is
        // missing. The using locals of a test end before this runs, so a claim has been disposed
        // by then.
        if (Directory.Exists(directory)) Directory.Delete(directory, recursive: true);
    }

    [Fact]
    public void Preferences_round_trip_through_the_file()
    {
        var store = new PreferenceStore(directory);
        store.SetInt("cam", 2);
        store.SetInt("laps", -4);
        store.SetInt("big", int.MaxValue);
        store.Save();

        var reread = new PreferenceStore(directory);
        // The constructor doesn't read the file; the first lookup does. This assertion must
        // therefore stay ahead of the first GetInt.
        Assert.False(reread.IsLoaded);
        Assert.Equal(2, reread.GetInt("cam"));
        Assert.Equal(-4, reread.GetInt("laps"));
        Assert.Equal(int.MaxValue, reread.GetInt("big"));
        // A missing key returns the caller's fallback, and asking for it doesn't add it, as the
        // HasKey check that follows shows.
        Assert.Equal(7, reread.GetInt("missing", 7));
        Assert.False(reread.HasKey("missing"));
        // Searches subfolders too, so a temporary file left anywhere below the directory after
        // Save fails the test.
        Assert.Empty(Directory.GetFiles(directory, "*.tmp", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"format\":\"someone-else\",\"values\":{\"cam\":1}}")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_corrupt_or_foreign_preferences_file_is_logged_and_treated_as_empty(string content)
    {
        using var expect = LogExpect.Errors("could not be read");
        // File.WriteAllText doesn't create missing folders, so the directory has to exist first.
        Directory.CreateDirectory(directory);
        string path = Path.Combine(directory, PreferenceStore.FileName);
        File.WriteAllText(path, content);
        var errors = new List<string>();
        using (new LogCapture(errors))
        {
            // Loading happens on the first GetInt, so that lookup must sit inside the capture or
            // the error would be missed.
            var store = new PreferenceStore(directory);
            Assert.Equal(0, store.GetInt("cam"));
        }
        Assert.Single(errors);
        Assert.Equal(content, File.ReadAllText(path)); // left alone until a real save
    }

    [Fact]
    public void Non_integer_values_are_skipped_and_the_rest_kept()
    {
        Directory.CreateDirectory(directory);
        // The three values are judged one by one: 1 is kept, "two" is not a number, and
        // 99999999999 is above int.MaxValue (2147483647). A bad entry costs its own key and not
        // the whole file.
        File.WriteAllText(Path.Combine(directory, PreferenceStore.FileName),
            "{\"format\":\"city-circuit-preferences\",\"version\":1,\"values\":{\"cam\":1,\"laps\":\"two\",\"huge\":99999999999}}");
        using (new LogCapture(new List<string>()))
        {
            var store = new PreferenceStore(directory);
            Assert.Equal(1, store.GetInt("cam"));
            Assert.False(store.HasKey("laps"));
            Assert.False(store.HasKey("huge"));
        }
    }

    [Fact]
    public void Atomic_write_keeps_the_previous_file_as_backup()
    {
        string path = Path.Combine(directory, "save.bin");
        // The directory doesn't exist yet, so the write has to create it. With no earlier file
        // there is nothing to back up; the second write then turns 1, 2, 3 into the backup and
        // leaves 4, 5 as the file.
        AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 }, keepBackup: true);
        AtomicFile.WriteAllBytes(path, new byte[] { 4, 5 }, keepBackup: true);
        Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(path));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(AtomicFile.BackupPath(path)));
    }

    /// <summary>
    /// The refused rows cover other schemes, a space or newline inside the address, text shaped
    /// like a command-line option, and empty input.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page?ref=app", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/\n; rm -rf /", false)]
    [InlineData("", false)]
    public void Only_http_and_https_links_are_opened_and_as_one_argument(string url, bool opened)
    {
        var launched = new List<(string program, string argument)>();
        // The launcher is a delegate, so no browser starts and the test can count launches and
        // inspect the argument.
        var opener = new LinkOpener((program, argument) => launched.Add((program, argument)));
        using (new LogCapture(new List<string>()))
            Assert.Equal(opened, opener.Open(url));
        Assert.Equal(opened ? 1 : 0, launched.Count);
        if (opened) Assert.Equal(new Uri(url).AbsoluteUri, launched[0].argument);
    }

    /// <summary>
    /// The host changes to its punycode form while path and query stay as they were. The third row
    /// is already ASCII and must come through unchanged, not encoded twice.
    /// </summary>
    [Theory]
    [InlineData("https://bücher.example/seite", "https://xn--bcher-kva.example/seite")]
    [InlineData("http://пример.example/?ref=app", "http://xn--e1afmkfd.example/?ref=app")]
    [InlineData("https://xn--bcher-kva.example/", "https://xn--bcher-kva.example/")]
    public void A_host_in_another_script_reaches_the_browser_in_its_ascii_form(string url, string argument)
    {
        var launched = new List<string>();
        Assert.True(new LinkOpener((_, a) => launched.Add(a)).Open(url));
        Assert.Equal([argument], launched);
    }

    [Theory]
    [InlineData(1018, false)] // 1,000 two-byte letters become 6,000 characters of percent-encoding
    [InlineData(300, true)]
    public void The_length_cap_applies_to_the_argument_the_browser_gets(int length, bool opened)
    {
        // The prefix is 20 characters long, and each é becomes the six characters %C3%A9. A length
        // of 300 gives 280 letters and 20 + 1,680 = 1,700 characters; 1018 gives 998 letters and
        // 6,008 characters, which is over the cap.
        string url = "https://example.org/" + new string('é', length - 20);
        Assert.Equal(length, url.Length);
        var launched = new List<string>();
        using (new LogCapture(new List<string>()))
            Assert.Equal(opened, new LinkOpener((_, a) => launched.Add(a)).Open(url));
        // Assert.All passes on an empty list, so the count check after it is what proves the
        // refused row launched nothing.
        Assert.All(launched, a => Assert.True(a.Length <= LinkOpener.MaxArgumentLength));
        Assert.Equal(opened ? 1 : 0, launched.Count);
    }

    [Fact]
    public void Version_starts_at_one_and_the_data_directory_override_wins()
    {
        Assert.Equal("1.0.0", AppServices.Version);
        Assert.Equal(Path.GetFullPath(directory), DataDirectory.Resolve(directory));
        Assert.False(string.IsNullOrEmpty(DataDirectory.Resolve(null)));
    }

    /// <summary>
    /// The rows are bytes because a C# string can't carry invalid UTF-8 to the file. The surrogate
    /// row is valid UTF-8 on disk and goes wrong only when the escape is turned into text.
    /// </summary>
    public static TheoryData<string, byte[]> BadPreferenceBytes() => new()
    {
        { "invalid UTF-8 in a name", [.. "{\"format\":\"city-circuit-preferences\",\"version\":1,\"values\":{\""u8, 0xC3, 0x28, .. "\":1}}"u8] },
        { "an escaped lone surrogate in a name", "{\"format\":\"city-circuit-preferences\",\"version\":1,\"values\":{\"\\udc00\":1}}"u8.ToArray() },
        { "invalid UTF-8 in the format", [.. "{\"format\":\""u8, 0xFF, .. "\",\"values\":{}}"u8] },
    };

    [Theory]
    [MemberData(nameof(BadPreferenceBytes))]
    public void Preferences_with_bad_bytes_are_logged_once_treated_as_empty_and_replaced_by_the_next_save(string what, byte[] bytes)
    {
        using var expect = LogExpect.Errors("could not be read");
        Directory.CreateDirectory(directory);
        string path = Path.Combine(directory, PreferenceStore.FileName);
        File.WriteAllBytes(path, bytes);
        var errors = new List<string>();
        var store = new PreferenceStore(directory);
        using (new LogCapture(errors))
        {
            // The store was built before the capture began, but it reads the file here. The second
            // lookup and the save must not log the failure again.
            Assert.Equal(1, store.GetInt("cam", 1));
            Assert.False(store.HasKey("laps"));
            store.Save(); // nothing set, yet the bad file goes
        }
        Assert.True(errors.Count == 1, what + ": " + string.Join(" | ", errors));
        Assert.NotEqual(bytes, File.ReadAllBytes(path));
        Assert.Equal(0, new PreferenceStore(directory).GetInt("cam", 0));
        // The same store stays usable after its failed load, and a later save from it persists
        // normally.
        store.SetInt("laps", 2);
        store.Save();
        Assert.Equal(2, new PreferenceStore(directory).GetInt("laps"));
    }

    [Fact]
    public void A_file_with_too_many_preferences_keeps_the_first_ones_and_a_new_key_never_throws()
    {
        using var expect = LogExpect.Errors("are not kept");
        Directory.CreateDirectory(directory);
        // Makes k0 to k599, each holding its own index. The limit is 512 entries, so k511 is the
        // last one kept and k512 the first one dropped.
        var entries = string.Join(",", Enumerable.Range(0, 600).Select(i => $"\"k{i}\":{i}"));
        File.WriteAllText(Path.Combine(directory, PreferenceStore.FileName), "{\"format\":\"city-circuit-preferences\",\"version\":1,\"values\":{" + entries + "}}");
        var store = new PreferenceStore(directory);
        using (new LogCapture(new List<string>()))
        {
            Assert.Equal(511, store.GetInt("k511", -1));
            Assert.False(store.HasKey("k512"));
            store.SetInt("k3", 33); // a known key still changes
            store.SetInt("cam", 2); // a new one past the limit is dropped, not thrown
            store.Save();
        }
        var reread = new PreferenceStore(directory);
        Assert.Equal(33, reread.GetInt("k3"));
        Assert.False(reread.HasKey("k599"));
    }

    [Fact]
    public void A_second_claim_on_a_held_data_directory_finds_it_in_use_and_the_hold_ends_with_its_owner()
    {
        using (var first = DataDirectoryClaim.Claim(directory))
        {
            Assert.Equal(StorageState.Usable, first.State);
            // The second claim is made while the first is still held, and it reports the conflict
            // through State instead of throwing.
            using var second = DataDirectoryClaim.Claim(directory);
            Assert.Equal(StorageState.InUse, second.State);
        }
        using var third = DataDirectoryClaim.Claim(directory);
        Assert.Equal(StorageState.Usable, third.State);
    }

    [Fact]
    public void A_claim_removes_the_temporary_files_a_killed_run_left_and_nothing_else()
    {
        Directory.CreateDirectory(directory);
        // The stale names have a leading dot and a number before .tmp. Among the kept names,
        // ".gamesave.save.tmp" lacks the number and "notes.802.tmp" lacks the dot, so neither part
        // is enough alone.
        string[] stale = [".gamesave.save.802.tmp", ".preferences.json.1234567.tmp", ".city-circuit.lock.77.tmp"];
        string[] kept = ["gamesave.save", "gamesave.save.bak", ".gamesave.save.tmp", "notes.802.tmp", ".hidden"];
        foreach (var name in stale.Concat(kept)) File.WriteAllText(Path.Combine(directory, name), "x");

        using var claim = DataDirectoryClaim.Claim(directory);

        foreach (var name in stale) Assert.False(File.Exists(Path.Combine(directory, name)), name);
        foreach (var name in kept) Assert.True(File.Exists(Path.Combine(directory, name)), name);
    }

    /// <summary>
    /// The rows are labels and not paths, because this member is static while the directory belongs
    /// to the test instance. The test turns each label into a path.
    /// </summary>
    public static TheoryData<string> UnusableDirectories()
    {
        var data = new TheoryData<string> { "a file", "under a file", "a 100k-character path" };
        if (OperatingSystem.IsLinux()) data.Add("a folder nobody may write");
        return data;
    }

    [Theory]
    [MemberData(nameof(UnusableDirectories))]
    public void A_data_directory_that_cannot_be_written_is_found_unusable(string what)
    {
        Directory.CreateDirectory(directory);
        string file = Path.Combine(directory, "a-file");
        File.WriteAllText(file, "x");
        // A folder can't be made at or below a regular file. The long path joins 500 names of 200
        // letters with 499 slashes, adding 100,499 characters to the directory.
        string path = what switch
        {
            "a file" => file,
            "under a file" => Path.Combine(file, "data"),
            "a 100k-character path" => Path.Combine(directory, string.Join("/", Enumerable.Repeat(new string('d', 200), 500))),
            _ => "/proc", // writable by no one, not even root
        };
        using var claim = DataDirectoryClaim.Claim(path);
        Assert.Equal(StorageState.Unusable, claim.State);
        Assert.NotEmpty(claim.Problem);
    }

    [Fact]
    public void Only_regular_files_count_as_files()
    {
        Directory.CreateDirectory(directory);
        string file = Path.Combine(directory, "f");
        File.WriteAllText(file, "x");
        Assert.True(RegularFile.Is(file));
        Assert.False(RegularFile.Is(directory));
        Assert.False(RegularFile.Is(Path.Combine(directory, "missing")));
        // The device exists but is not a regular file, so an existence check alone would not be
        // enough.
        if (OperatingSystem.IsLinux()) Assert.False(RegularFile.Is("/dev/null"));
    }
}
