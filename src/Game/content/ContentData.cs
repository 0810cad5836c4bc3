using System.Reflection;
using System.Text.Json;

namespace CityCircuit.Game.Content;

/// <summary>
/// The game's data files (content/data/*.json), built into the game assembly so the game, the tools and
/// the tests all read the same bytes. Every file is read with unknown members refused.
/// </summary>
public static class ContentData
{
    const string Prefix = "data/";

    public static readonly JsonSerializerOptions Options = new()
    {
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
        // A null where the records want a value is a problem of the file, not a crash of the check.
        RespectNullableAnnotations = true,
    };

    static Assembly Assembly => typeof(ContentData).Assembly;

    /// <summary>The file names (such as "cars.json") of every data file, sorted.</summary>
    public static List<string> FileNames()
    {
        var names = new List<string>();
        foreach (var resource in Assembly.GetManifestResourceNames())
            if (resource.StartsWith(Prefix, StringComparison.Ordinal)) names.Add(resource[Prefix.Length..]);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    public static string Read(string fileName)
    {
        using var stream = Assembly.GetManifestResourceStream(Prefix + fileName)
            ?? throw new FileNotFoundException($"no data file '{fileName}' is built into the game");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Reads <paramref name="json"/> as a <typeparamref name="T"/>; null and a problem line when it does not fit.</summary>
    public static T? Parse<T>(string fileName, string json, List<string> problems) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize<T>(json, Options);
            if (value == null) problems.Add($"{fileName}: the file is empty (null)");
            return value;
        }
        catch (JsonException e)
        {
            problems.Add($"{fileName}: {e.Message}");
            return null;
        }
    }
}
