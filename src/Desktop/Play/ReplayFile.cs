using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using CityCircuit.Game.Vehicle;

namespace CityCircuit.Desktop.Play;

/// <summary>One recorded frame: its frame time, the screen's aspect and the input the host fed (the input's own layout).</summary>
public readonly record struct RecordedFrame(float Seconds, float Aspect, byte[] Feed);

/// <summary>The drive command of the player's car in one physics step.</summary>
public readonly record struct RecordedCommand(long Step, DriveCommand Command);

/// <summary>
/// A recorded run: the game's version, the seed, the first scene and the data files it started from, then
/// every frame's input and frame time and every physics step's drive command of the player's car, and the
/// state hash the run ended with. On disk: "CCRP", the format, the header, the records deflated, and a
/// SHA-256 of everything before it, so a damaged or cut file is refused before anything runs.
/// </summary>
public sealed class ReplayFile
{
    public const int Format = 1;
    static readonly byte[] Magic = "CCRP"u8.ToArray();
    const int MaxFileBytes = 64 * 1024 * 1024;
    const int MaxStartFileBytes = 4 * 1024 * 1024;
    const byte FrameTag = 1, RepeatTag = 2, CommandTag = 3, EndTag = 4;

    public string GameVersion { get; init; } = "";
    public int Seed { get; init; }
    public string Scene { get; init; } = "";
    /// <summary>The data directory's files when the run began (name → bytes): the save and the preferences.</summary>
    public Dictionary<string, byte[]> StartFiles { get; init; } = new();
    public List<RecordedFrame> Frames { get; } = new();
    public List<RecordedCommand> Commands { get; } = new();
    public long Steps { get; set; }
    public string StateHash { get; set; } = "";
    /// <summary>What went into the hash, one line each: a replay that ends elsewhere names the first difference.</summary>
    public List<string> StateLines { get; set; } = new();

    public byte[] ToBytes()
    {
        using var raw = new MemoryStream();
        using (var w = new BinaryWriter(raw, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write((ushort)Format);
            w.Write(GameVersion);
            w.Write(Seed);
            w.Write(Scene);
            w.Write(StartFiles.Count);
            foreach (var name in SortedNames())
            {
                w.Write(name);
                w.Write(StartFiles[name].Length);
                w.Write(StartFiles[name]);
            }
            w.Flush();
            using (var deflate = new DeflateStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            using (var body = new BinaryWriter(deflate, Encoding.UTF8))
                WriteRecords(body);
        }
        byte[] content = raw.ToArray();
        byte[] sum = SHA256.HashData(content);
        var all = new byte[content.Length + sum.Length];
        content.CopyTo(all, 0);
        sum.CopyTo(all, content.Length);
        return all;
    }

    List<string> SortedNames()
    {
        var names = new List<string>(StartFiles.Keys);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    void WriteRecords(BinaryWriter w)
    {
        // identical quiet frames follow each other by the thousand: the deflate squeezes them to almost nothing
        w.Write7BitEncodedInt(Frames.Count);
        foreach (var frame in Frames)
        {
            w.Write(frame.Seconds);
            w.Write(frame.Aspect);
            w.Write7BitEncodedInt(frame.Feed.Length);
            w.Write(frame.Feed);
        }
        w.Write7BitEncodedInt(Commands.Count);
        foreach (var (step, command) in Commands)
        {
            w.Write7BitEncodedInt64(step);
            w.Write(command.throttle);
            w.Write(command.brake);
            w.Write(command.steer);
            w.Write((byte)((command.handBrake ? 1 : 0) | (command.shiftUp ? 2 : 0) | (command.shiftDown ? 4 : 0)));
        }
        w.Write7BitEncodedInt64(Steps);
        w.Write(StateHash);
        w.Write7BitEncodedInt(StateLines.Count);
        foreach (string line in StateLines) w.Write(line);
    }

    /// <summary>Reads a recording; a file that is not one, is cut short or changed, is refused with the reason.</summary>
    public static ReplayFile Read(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new ReplayRefused($"there is no file {path}");
        if (info.Length > MaxFileBytes) throw new ReplayRefused($"{path} is {info.Length} bytes, more than a recording can be");
        return Parse(File.ReadAllBytes(path));
    }

    public static ReplayFile Parse(byte[] bytes)
    {
        if (bytes.Length < Magic.Length + 2 + 32 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayRefused("it is not a City Circuit recording");
        int format = BitConverter.ToUInt16(bytes, Magic.Length);
        if (format != Format) throw new ReplayRefused($"it is in recording format {format}; this game reads format {Format}");
        var content = bytes.AsSpan(0, bytes.Length - 32);
        if (!SHA256.HashData(content).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - 32)))
            throw new ReplayRefused("it is damaged (its checksum does not match its contents)");
        try
        {
            using var raw = new MemoryStream(bytes, 0, bytes.Length - 32, writable: false);
            using var r = new BinaryReader(raw, Encoding.UTF8);
            r.ReadBytes(Magic.Length + 2);
            var file = new ReplayFile { GameVersion = r.ReadString(), Seed = r.ReadInt32(), Scene = r.ReadString() };
            int files = r.ReadInt32();
            if (files is < 0 or > 16) throw new InvalidDataException($"{files} start files");
            for (int i = 0; i < files; i++)
            {
                string name = r.ReadString();
                if (name.Length == 0 || name != Path.GetFileName(name)) throw new InvalidDataException($"a start file named '{name}'");
                int length = r.ReadInt32();
                if (length is < 0 or > MaxStartFileBytes) throw new InvalidDataException($"a start file of {length} bytes");
                file.StartFiles[name] = r.ReadBytes(length);
            }
            using var deflate = new DeflateStream(raw, CompressionMode.Decompress);
            using var body = new BinaryReader(deflate, Encoding.UTF8);
            int frames = body.Read7BitEncodedInt();
            if (frames < 0) throw new InvalidDataException("a negative frame count");
            for (int i = 0; i < frames; i++)
            {
                float seconds = body.ReadSingle(), aspect = body.ReadSingle();
                int length = body.Read7BitEncodedInt();
                if (length is < 0 or > 4096) throw new InvalidDataException($"a frame of {length} bytes");
                byte[] feed = body.ReadBytes(length);
                if (feed.Length != length) throw new EndOfStreamException();
                file.Frames.Add(new RecordedFrame(seconds, aspect, feed));
            }
            int commands = body.Read7BitEncodedInt();
            if (commands < 0) throw new InvalidDataException("a negative command count");
            for (int i = 0; i < commands; i++)
            {
                long step = body.Read7BitEncodedInt64();
                var command = new DriveCommand { throttle = body.ReadSingle(), brake = body.ReadSingle(), steer = body.ReadSingle() };
                byte flags = body.ReadByte();
                command.handBrake = (flags & 1) != 0;
                command.shiftUp = (flags & 2) != 0;
                command.shiftDown = (flags & 4) != 0;
                file.Commands.Add(new RecordedCommand(step, command));
            }
            file.Steps = body.Read7BitEncodedInt64();
            file.StateHash = body.ReadString();
            int lines = body.Read7BitEncodedInt();
            if (lines is < 0 or > 100_000) throw new InvalidDataException($"{lines} state lines");
            for (int i = 0; i < lines; i++) file.StateLines.Add(body.ReadString());
            return file;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or FormatException)
        {
            throw new ReplayRefused($"it cannot be read ({e.Message})");
        }
    }
}

/// <summary>A recording that cannot be played, with the reason in words.</summary>
public sealed class ReplayRefused(string message) : Exception(message);
