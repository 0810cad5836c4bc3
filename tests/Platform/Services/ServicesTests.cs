using CityCircuit.Platform.Services;
using CityCircuit.Tests.Platform.Core;

namespace CityCircuit.Tests.Platform.Services;

[Collection("static state")]
public sealed class ServicesTests : IDisposable
{
    readonly string directory = Path.Combine(Path.GetTempPath(), "cc-services-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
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
        Assert.False(reread.IsLoaded);
        Assert.Equal(2, reread.GetInt("cam"));
        Assert.Equal(-4, reread.GetInt("laps"));
        Assert.Equal(int.MaxValue, reread.GetInt("big"));
        Assert.Equal(7, reread.GetInt("missing", 7));
        Assert.False(reread.HasKey("missing"));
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
        Directory.CreateDirectory(directory);
        string path = Path.Combine(directory, PreferenceStore.FileName);
        File.WriteAllText(path, content);
        var errors = new List<string>();
        using (new LogCapture(errors))
        {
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
        AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 }, keepBackup: true);
        AtomicFile.WriteAllBytes(path, new byte[] { 4, 5 }, keepBackup: true);
        Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(path));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(AtomicFile.BackupPath(path)));
    }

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
        var opener = new LinkOpener((program, argument) => launched.Add((program, argument)));
        using (new LogCapture(new List<string>()))
            Assert.Equal(opened, opener.Open(url));
        Assert.Equal(opened ? 1 : 0, launched.Count);
        if (opened) Assert.Equal(new Uri(url).AbsoluteUri, launched[0].argument);
    }

    [Fact]
    public void Version_starts_at_one_and_the_data_directory_override_wins()
    {
        Assert.Equal("1.0.0", AppServices.Version);
        Assert.Equal(Path.GetFullPath(directory), DataDirectory.Resolve(directory));
        Assert.False(string.IsNullOrEmpty(DataDirectory.Resolve(null)));
    }
}
