using System.Text;

namespace CityCircuit.Platform.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The process-wide log: plain developer lines to the console and, once a data directory is known,
/// to "city-circuit.log" there. The file is bounded: past <see cref="MaxFileBytes"/> it is moved to
/// "city-circuit.old.log" and a new one begins, so a long session never fills the disk. When the file
/// cannot be written (a full disk), lines go on to the console and the file is tried again after a pause
/// that doubles up to a minute; once it takes lines again, a line there says how many were lost and when.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    public const long MaxFileBytes = 1 << 20;
    const string FileName = "city-circuit.log";
    const string OldFileName = "city-circuit.old.log";

    static readonly object Gate = new();
    static readonly List<Action<LogLevel, string>> Sinks = new();
    static StreamWriter? file;
    static string? filePath;
    static long fileBytes;

    const long FirstRetryMs = 1000, LongestRetryMs = 60_000;
    static bool failing;
    static long lostLines, nextTryMs, retryMs;
    static DateTime failedSince;

    /// <summary>How the file is opened; tests stand a disk that fills up in its place.</summary>
    internal static Func<string, Stream> OpenStream = path => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    /// <summary>Milliseconds of a steady clock, for the retry pauses.</summary>
    internal static Func<long> Milliseconds = () => Environment.TickCount64;

    /// <summary>Lines go to the console unless switched off (tests and benchmarks keep their output clean).</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            string line = level switch
            {
                LogLevel.Warning => "[warn] " + message,
                LogLevel.Error => "[error] " + message,
                _ => message,
            };
            if (ToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            WriteFile(line);
            for (int i = 0; i < Sinks.Count; i++) Sinks[i](level, message);
        }
    }

    /// <summary>Adds a listener (tests use it to see what was logged). Returns an action that removes it.</summary>
    public static Action AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate) Sinks.Add(sink);
        return () => { lock (Gate) Sinks.Remove(sink); };
    }

    /// <summary>Starts writing to the log file in <paramref name="directory"/>; failures are reported and ignored.</summary>
    public static void OpenFile(string directory)
    {
        lock (Gate)
        {
            CloseFile();
            failing = false;
            lostLines = 0;
            try
            {
                Directory.CreateDirectory(directory);
                string path = Path.Combine(directory, FileName);
                // a named pipe in the log's place would hold the game at its first line until someone reads it
                if (Path.Exists(path) && !Services.RegularFile.Is(path)) throw new IOException($"{path} is not a regular file");
                filePath = path;
                OpenWriter();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                filePath = null;
                Console.Error.WriteLine($"[warn] log file not opened in {directory}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            DropWriter();
            filePath = null;
            failing = false;
        }
    }

    /// <summary>Closes the writer; on a full disk its last flush fails too, which changes nothing.</summary>
    static void DropWriter()
    {
        try { file?.Dispose(); }
        catch (IOException) { }
        file = null;
    }

    static void OpenWriter()
    {
        var stream = OpenStream(filePath!);
        fileBytes = stream.CanSeek ? stream.Length : 0;
        file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        if (fileBytes > MaxFileBytes) Rotate();
    }

    static void WriteFile(string line)
    {
        if (filePath == null) return;
        string stamped = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss ") + line;
        if (failing && !TryResume()) { lostLines++; return; }
        if (file == null) return;
        try
        {
            file.WriteLine(stamped);
            fileBytes += Encoding.UTF8.GetByteCount(stamped) + 1;
            if (fileBytes > MaxFileBytes) Rotate();
        }
        catch (IOException e)
        {
            // a full disk must not take the game down with it: the console keeps the lines, the file is tried again
            DropWriter();
            failing = true;
            lostLines = 1;
            failedSince = DateTime.Now;
            retryMs = FirstRetryMs;
            nextTryMs = Milliseconds() + retryMs;
            if (ToConsole) Console.Error.WriteLine($"[warn] the log file {filePath} cannot be written ({e.Message}); trying again later");
        }
    }

    /// <summary>Opens the file again once the pause is over and notes the gap; false while it still fails.</summary>
    static bool TryResume()
    {
        long now = Milliseconds();
        if (now < nextTryMs) return false;
        try
        {
            OpenWriter();
            file!.WriteLine(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss ")
                + $"[warn] {lostLines} log line(s) were lost from {failedSince:yyyy-MM-dd HH:mm:ss} on: the log file could not be written");
            failing = false;
            lostLines = 0;
            return true;
        }
        catch (IOException)
        {
            DropWriter();
            retryMs = Math.Min(retryMs * 2, LongestRetryMs);
            nextTryMs = now + retryMs;
            return false;
        }
    }

    static void Rotate()
    {
        DropWriter();
        string old = Path.Combine(Path.GetDirectoryName(filePath!)!, OldFileName);
        File.Move(filePath!, old, overwrite: true);
        OpenWriter();
    }
}
