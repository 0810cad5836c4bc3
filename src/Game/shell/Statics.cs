using System.Reflection;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Shell;

/// <summary>
/// The game's process-wide state, put back to its program-start values when a run begins.
/// The rule: every type of this assembly with a static field that is not const and not readonly
/// declares <c>static void ResetStatics()</c>, which puts each such field of its own type back to its
/// program-start value (a readonly collection is cleared there too). Run start finds these methods by itself;
/// there is no list to keep. Readonly fields hold program data only: tables, locks and caches of content made
/// the same way every time. A test sets every static field to another value and fails, naming the field,
/// when a run start does not bring it back.
/// </summary>
public static class Statics
{
    static readonly Lazy<Action[]> Resets = new(FindResets);

    /// <summary>A run begins: every static back to its start value, the build settings read once.</summary>
    public static void StartRun(Engine engine)
    {
        ResetAll(engine);
        BuildSettings.Load(engine.Services.DataDirectory);
    }

    /// <summary>Every static back to its program-start value, with <paramref name="engine"/> as the run's engine.</summary>
    public static void ResetAll(Engine? engine)
    {
        var resets = Resets.Value;
        for (int i = 0; i < resets.Length; i++) resets[i]();
        ShellContext.Engine = engine;
    }

    /// <summary>Every type's <c>ResetStatics</c>, in name order; each touches only its own type, so order does not matter.</summary>
    static Action[] FindResets()
    {
        const BindingFlags Flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var found = new List<(string Name, Action Reset)>();
        foreach (var type in typeof(Statics).Assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;
            var method = type.GetMethod("ResetStatics", Flags, Type.EmptyTypes);
            if (method != null && method.ReturnType == typeof(void))
                found.Add((type.FullName!, method.CreateDelegate<Action>()));
        }
        found.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        var list = new Action[found.Count];
        for (int i = 0; i < list.Length; i++) list[i] = found[i].Reset;
        return list;
    }
}
