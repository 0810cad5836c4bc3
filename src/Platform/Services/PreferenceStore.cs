using System.Text.Json;
using CityCircuit.Platform.Core;

namespace CityCircuit.Platform.Services;

/// <summary>
/// 32-bit integers under string keys, kept in "preferences.json" in the data directory. The file is
/// read once, on first use, and written atomically by <see cref="Save"/>. A corrupt or foreign file is
/// logged once and treated as empty, one with too many entries keeps the first ones; either is replaced
/// by the next save. Nothing here throws on bad data: a new key past the limit is logged and dropped.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    const string Format = "city-circuit-preferences";
    const int MaxFileBytes = 64 * 1024;
    const int MaxEntries = 512;
    const int MaxKeyLength = 128;

    readonly string? path;
    readonly bool writable;
    Dictionary<string, int>? values;
    bool dirty, fullLogged;

    /// <param name="directory">The data directory; null keeps the values in memory only.</param>
    /// <param name="writable">False reads the file but never writes it (another copy of the game holds the directory).</param>
    public PreferenceStore(string? directory, bool writable = true)
    {
        path = directory == null ? null : Path.Combine(directory, FileName);
        this.writable = writable;
    }

    /// <summary>True once the file has been read (the first access reads it).</summary>
    public bool IsLoaded => values != null;

    public bool HasKey(string key) => Values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength) throw new ArgumentException("A preference key must be 1 to 128 characters.", nameof(key));
        if (Values.TryGetValue(key, out int old) && old == value) return;
        if (!Values.ContainsKey(key) && Values.Count >= MaxEntries)
        {
            if (!fullLogged) Log.Error($"preferences hold {MaxEntries} keys already; '{key}' and any further new key are not kept");
            fullLogged = true;
            return;
        }
        Values[key] = value;
        dirty = true;
    }

    public void DeleteKey(string key) => dirty |= Values.Remove(key);

    public void DeleteAll()
    {
        Values.Clear();
        dirty = true;
    }

    /// <summary>Writes the values if they changed. Failures are logged; the old file stays.</summary>
    public void Save()
    {
        if (path == null || !dirty || !writable) return;
        try
        {
            var sorted = new SortedDictionary<string, int>(Values, StringComparer.Ordinal);
            var document = new Dictionary<string, object> { ["format"] = Format, ["version"] = 1, ["values"] = sorted };
            AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(document, new JsonSerializerOptions { WriteIndented = true }));
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences not saved to {path}: {e.Message}");
        }
    }

    Dictionary<string, int> Values => values ??= Read();

    Dictionary<string, int> Read()
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        if (path == null || !File.Exists(path)) return result;
        try
        {
            if (!RegularFile.Is(path)) throw new InvalidDataException("it is not a regular file");
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) throw new InvalidDataException($"the file is {info.Length} bytes, more than {MaxFileBytes}");
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 4 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format
                || !root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("not a preferences file of this game");
            int skipped = 0;
            foreach (var entry in entries.EnumerateObject())
            {
                if (entry.Name.Length == 0 || entry.Name.Length > MaxKeyLength) { skipped++; continue; }
                if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out int v)) { skipped++; continue; }
                if (result.Count < MaxEntries) result[entry.Name] = v;
                else skipped++;
            }
            if (skipped > 0)
            {
                Log.Warn($"preferences file {path}: {skipped} entries were not 32-bit integers under a usable key, or past the first {MaxEntries}; they are dropped");
                dirty = true;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException
                                   or InvalidOperationException or ArgumentException or System.Text.DecoderFallbackException)
        {
            // invalid UTF-8 in a name surfaces as InvalidOperationException; the file is replaced by the next save
            Log.Error($"preferences file {path} could not be read ({e.GetType().Name}: {e.Message}); starting with none");
            result.Clear();
            dirty = true;
        }
        return result;
    }
}
