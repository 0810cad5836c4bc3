/*
 * Drives the static log through a replaced stream factory and a replaced clock, so a test fills
 * the disk by setting a flag and passes time by adding to a number. The constructor installs both
 * and opens the log in a fresh temporary directory; Dispose closes it and restores the log's own
 * functions. xUnit creates a new instance for each test, so flag, clock and directory are not
 * shared between tests.
 */
using CityCircuit.Platform.Core;

namespace CityCircuit.Tests.Platform.Core;

/// <summary>The log file on a disk that fills up and frees again.</summary>
[Collection("static state")]
public sealed class LogFileTests : IDisposable
{
    readonly string directory = Path.Combine(Path.GetTempPath(), "cc-log-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the log's own function. It
    /// opens the real file under FillingStream and is put back in Dispose.
    /// </summary>
    readonly Func<string, Stream> openStream = Log.OpenStream;
    readonly Func<long> milliseconds = Log.Milliseconds;
    /// <summary>
    /// Checked at each open, write and flush, so a change also affects a stream that is already
    /// open.
    /// </summary>
    bool diskFull;
    long now = 1_000_000;

    public LogFileTests()
    {
        // Both replacements must be in place before OpenFile, or the first stream would bypass
        // FillingStream.
        Log.OpenStream = path => diskFull ? throw new IOException("No space left on device") : new FillingStream(openStream(path), this);
        Log.Milliseconds = () => now;
        Log.OpenFile(directory);
    }

    public void Dispose()
    {
        // Closed first, since the directory cannot be deleted on Windows while its file is open.
        Log.CloseFile();
        Log.OpenStream = openStream;
        Log.Milliseconds = milliseconds;
        Directory.Delete(directory, recursive: true);
    }

    string FileText() => File.ReadAllText(Path.Combine(directory, "city-circuit.log"));

    [Fact]
    public void After_a_full_disk_the_log_takes_lines_again_and_says_how_many_were_lost()
    {
        Log.Info("before the disk filled");
        diskFull = true;
        for (int i = 0; i < 5; i++) Log.Info("lost line " + i);
        diskFull = false;
        Log.Info("too soon to try again"); // within the pause: counted, not written
        // 1.5 s is longer than the first pause of 1 s, so the next line may try the file again.
        now += 1500;
        Log.Info("after the space came back");

        string text = FileText();
        Assert.Contains("before the disk filled", text);
        Assert.DoesNotContain("lost line", text);
        // Five lines from the loop plus the one that came within the pause.
        Assert.Contains("6 log line(s) were lost", text);
        Assert.Contains("after the space came back", text);
        Assert.True(text.IndexOf("were lost", StringComparison.Ordinal) < text.IndexOf("after the space", StringComparison.Ordinal));
    }

    [Fact]
    public void While_the_disk_stays_full_the_file_is_tried_at_doubling_pauses_only()
    {
        int opens = 0;
        // Kept in a local because the wrapper would otherwise call itself. Dispose restores the
        // function saved in the field, which removes this wrapper as well.
        var inner = Log.OpenStream;
        Log.OpenStream = path => { opens++; return inner(path); };
        Log.Info("first");
        diskFull = true;
        Log.Info("fails and starts the pauses");
        int before = opens;
        for (int step = 0; step < 600; step++) // ten minutes of a line every second
        {
            now += 1000;
            Log.Info("still full");
        }
        int tries = opens - before;
        // Pauses of 1, 2, 4, 8, 16, 32 and then 60 s put the tries at about 1, 3, 7, 15, 31, 63,
        // 123 s and so on, some 14 in 600 s.
        Assert.InRange(tries, 5, 20); // 1, 2, 4, ... 60 s apart, not once a line
        diskFull = false;
        // Just over the longest pause, so the next line is sure to try again.
        now += 61_000;
        Log.Info("back");
        Assert.Contains("back", FileText());
    }

    [Theory]
    [InlineData("a named pipe")]
    [InlineData("a directory")]
    public async Task A_log_file_that_is_not_a_regular_file_is_not_opened(string what)
    {
        if (OperatingSystem.IsWindows()) return;
        Log.CloseFile();
        string other = Path.Combine(directory, "other");
        Directory.CreateDirectory(other);
        string path = Path.Combine(other, "city-circuit.log");
        if (what == "a directory") Directory.CreateDirectory(path);
        else
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])!;
            mkfifo.WaitForExit();
        }
        // Opening a named pipe for writing blocks until a reader comes. On another thread with a
        // time limit, such a hang fails the test instead of stopping the run.
        await Task.Run(() =>
        {
            Log.OpenFile(other);
            Log.Info("goes to the console only");
        }).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(Path.Exists(path));
    }

    /// <summary>A file on a disk that fills: writes fail while the test says the disk is full.</summary>
    sealed class FillingStream(Stream inner, LogFileTests test) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        /// <summary>
        /// Fails like Write, so a full disk also shows when buffered data is pushed out.
        /// </summary>
        public override void Flush() { if (test.diskFull) throw new IOException("No space left on device"); inner.Flush(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (test.diskFull) throw new IOException("No space left on device");
            inner.Write(buffer, offset, count);
        }
        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
