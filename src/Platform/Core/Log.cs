using System.Text;

namespace CityCircuit.Platform.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The process-wide log: plain developer lines to the console and, once a data directory is known,
/// to "city-circuit.log" there. The file is bounded: past <see cref="MaxFileBytes"/> it is moved to
/// "city-circuit.old.log" and a new one begins, so a long session never fills the disk.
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
            try
            {
                Directory.CreateDirectory(directory);
                filePath = Path.Combine(directory, FileName);
                OpenWriter();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                Console.Error.WriteLine($"[warn] log file not opened in {directory}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    static void OpenWriter()
    {
        var stream = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        fileBytes = stream.Length;
        file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        if (fileBytes > MaxFileBytes) Rotate();
    }

    static void WriteFile(string line)
    {
        if (file == null) return;
        try
        {
            string stamped = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss ") + line;
            file.WriteLine(stamped);
            fileBytes += Encoding.UTF8.GetByteCount(stamped) + 1;
            if (fileBytes > MaxFileBytes) Rotate();
        }
        catch (IOException)
        {
            file = null; // a full disk must not take the game down with it
        }
    }

    static void Rotate()
    {
        file?.Dispose();
        file = null;
        string old = Path.Combine(Path.GetDirectoryName(filePath!)!, OldFileName);
        File.Move(filePath!, old, overwrite: true);
        OpenWriter();
    }
}
