using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;

namespace CityCircuit.Desktop.Play;

/// <summary>
/// The fingerprint of a run's end: the save file's bytes, every static of the game that holds plain values
/// (money, levels, the tuning and product maps, the session figures, the settings), the step count and the
/// exact pose and speed of every car, one line each (floats by their bits). Two runs that went the same way
/// to the last bit give the same lines and so the same hash; where they differ, the lines say what.
/// </summary>
public static class StateHash
{
    const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static string Of(Engine engine) => Hash(Lines(engine));

    public static string Hash(IReadOnlyList<string> lines) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join("\n", lines))));

    public static List<string> Lines(Engine engine)
    {
        var lines = new List<string>();
        string? directory = engine.Services.DataDirectory;
        string? save = directory == null ? null : Path.Combine(directory, CityCircuit.Game.Shell.DataManager.SaveFileName.TrimStart('/'));
        byte[] bytes = save != null && File.Exists(save) ? File.ReadAllBytes(save) : [];
        lines.Add($"save file = {bytes.Length} bytes, sha256 {Convert.ToHexStringLower(SHA256.HashData(bytes))}");
        AddStatics(lines);
        lines.Add($"steps = {engine.Time.StepCount}");
        lines.Add($"game time = {Bits(engine.Time.GameTime)}");
        var cars = new List<VehicleControl2>();
        engine.FindAll(cars);
        foreach (var car in cars)
        {
            var p = car.Transform.Position;
            var q = car.Transform.Rotation;
            lines.Add($"car {car.Owner.Name} = at {Bits(p.X)} {Bits(p.Y)} {Bits(p.Z)} turned {Bits(q.X)} {Bits(q.Y)} {Bits(q.Z)} {Bits(q.W)} speed {Bits(car.speed)}");
        }
        return lines;
    }

    /// <summary>The plain-valued statics of the game assembly, by type and field name so the order never varies.</summary>
    static void AddStatics(List<string> lines)
    {
        var types = typeof(VehicleControl2).Assembly.GetTypes();
        Array.Sort(types, static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            var fields = type.GetFields(Statics);
            Array.Sort(fields, static (a, b) => string.CompareOrdinal(a.Name, b.Name));
            foreach (var field in fields)
            {
                // a tamper guard is its value mixed with a key drawn fresh each run: the value itself is hashed
                if (field.IsLiteral || field.IsInitOnly || field.Name.Contains("guard", StringComparison.OrdinalIgnoreCase)) continue;
                object? value = field.GetValue(null);
                if (!IsPlain(value)) continue;
                lines.Add($"{type.FullName}.{field.Name} = {Text(value)}");
            }
        }
    }

    static bool IsPlain(object? value) => value switch
    {
        null => false,
        string or bool or Enum => true,
        _ when value.GetType().IsPrimitive => true,
        Array a => PlainType(a.GetType().GetElementType()!),
        IDictionary d => d.GetType().IsGenericType && PlainType(d.GetType().GetGenericArguments()[0]) && PlainType(d.GetType().GetGenericArguments()[1]),
        IList l => l.GetType().IsGenericType && PlainType(l.GetType().GetGenericArguments()[0]),
        _ => false,
    };

    static bool PlainType(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string);

    static string Text(object? value)
    {
        switch (value)
        {
            case null: return "null";
            case string s: return '"' + s + '"';
            case float f: return Bits(f);
            case double d: return Bits(d);
            case IDictionary d:
                var entries = new List<string>();
                foreach (DictionaryEntry entry in d) entries.Add(Text(entry.Key) + ": " + Text(entry.Value));
                entries.Sort(StringComparer.Ordinal);
                return "{" + string.Join(", ", entries) + "}";
            case IEnumerable list:
                var items = new List<string>();
                foreach (var item in list) items.Add(Text(item));
                return "[" + string.Join(", ", items) + "]";
            case IFormattable f: return f.ToString(null, CultureInfo.InvariantCulture);
            default: return value.ToString() ?? "";
        }
    }

    static string Bits(float f) => f.ToString("R", CultureInfo.InvariantCulture) + "#" + BitConverter.SingleToInt32Bits(f).ToString("x8");

    static string Bits(double d) => d.ToString("R", CultureInfo.InvariantCulture) + "#" + BitConverter.DoubleToInt64Bits(d).ToString("x16");
}
