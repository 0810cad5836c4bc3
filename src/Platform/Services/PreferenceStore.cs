using System.Text.Json;
using CityCircuit.Platform.Core;

namespace CityCircuit.Platform.Services;

/// <summary>
/// 32-bit integers under string keys, kept in "preferences.json" in the data directory. The file is
/// read on first use and written atomically by <see cref="Save"/>. A corrupt or foreign file is logged
/// and treated as empty; it is only replaced by the next successful save.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    const string Format = "city-circuit-preferences";
    const int MaxFileBytes = 64 * 1024;
    const int MaxEntries = 512;
    const int MaxKeyLength = 128;

    readonly string? path;
    Dictionary<string, int>? values;
    bool dirty;

    /// <param name="directory">The data directory; null keeps the values in memory only.</param>
    public PreferenceStore(string? directory) => path = directory == null ? null : Path.Combine(directory, FileName);

    /// <summary>True once the file has been read (the first access reads it).</summary>
    public bool IsLoaded => values != null;

    public bool HasKey(string key) => Values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength) throw new ArgumentException("A preference key must be 1 to 128 characters.", nameof(key));
        if (Values.TryGetValue(key, out int old) && old == value) return;
        if (!Values.ContainsKey(key) && Values.Count >= MaxEntries) throw new InvalidOperationException("Too many preferences.");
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
        if (path == null || !dirty) return;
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
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) throw new InvalidDataException($"the file is {info.Length} bytes, more than {MaxFileBytes}");
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 4 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format
                || !root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("not a preferences file of this game");
            foreach (var entry in entries.EnumerateObject())
            {
                if (result.Count >= MaxEntries) break;
                if (entry.Name.Length == 0 || entry.Name.Length > MaxKeyLength) continue;
                if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out int v)) result[entry.Name] = v;
                else Log.Warn($"preference '{entry.Name}' is not a 32-bit integer and was ignored");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences file {path} could not be read ({e.Message}); starting with none");
            result.Clear();
        }
        return result;
    }
}
