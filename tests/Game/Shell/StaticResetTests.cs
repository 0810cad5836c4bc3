/*
 * Finds static state in the game assembly that would leak from one run into the next. The test
 * gives the run-state fields a different value, calls Statics.ResetAll once, and compares them
 * with the start values seen in separately loaded copies of the assembly. Types from different
 * load contexts are never equal, so fields are matched by name and values are compared as text
 * from Describe. Failures are gathered in one list, so a single run names every offending field.
 */
using System.Collections;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using CityCircuit.Game.Shell;

namespace CityCircuit.Tests.Shell;

/// <summary>
/// Every static field of the game assembly is set to another value, a run starts, and each must be back at
/// the value a fresh copy of the assembly gives it. Compiler-made types (lambda caches, state machines) are
/// left out; readonly fields are program data, except readonly collections, whose contents are run state.
/// </summary>
[Collection("static state")]
public sealed class StaticResetTests
{
    const BindingFlags StaticFields = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    static readonly Assembly GameAssembly = typeof(Statics).Assembly;

    [Fact]
    public void A_run_start_puts_every_static_field_back_to_its_program_start_value()
    {
        // Two copies are loaded because some fields may draw their value at start, such as a
        // random one. Where the two disagree there is no fixed start value, and the test can only
        // ask that the changed value is gone.
        var first = FreshValues();
        var second = FreshValues();
        var problems = new List<string>();
        var poisoned = new List<(FieldInfo Field, object? Before, object? Poison)>();
        try
        {
            foreach (var field in RunStateFields(problems))
            {
                string key = Key(field);
                object? before = field.GetValue(null);
                object? poison;
                // A type that cannot be given another value becomes a problem in the report, and
                // the remaining fields are still tested.
                try { poison = Poison(field, first[key]); }
                catch (NotSupportedException e) { problems.Add($"{key}: {e.Message}"); continue; }
                poisoned.Add((field, before, poison));
            }

            Statics.ResetAll(null);

            foreach (var (field, before, poison) in poisoned)
            {
                string key = Key(field);
                object? after = field.GetValue(null);
                string now = Describe(after);
                bool drawnAtStart = first[key] != second[key];
                // A field that starts at 0 is changed to 1 and passes if it reads 0 after the
                // reset. A field drawn at start passes with any text other than that of the value
                // it was given.
                bool kept = drawnAtStart ? now == Describe(poison) : now != first[key];
                // Describe cuts off deep contents, so a changed object can read like the start
                // value. Getting the very same object back shows that the field was not assigned
                // again. Collections are exempt because a reset may empty them in place.
                if (!kept && poison is not null and not ICollection && !field.IsInitOnly && ReferenceEquals(after, poison)) kept = true;
                if (!kept) continue;
                problems.Add(drawnAtStart
                    ? $"{key} kept the value it was given: {now}"
                    : $"{key} is {now}, its start value is {first[key]}");
                // Puts the earlier value back where the reset did not, so the change does not
                // reach other tests. Readonly fields cannot be assigned.
                if (!field.IsInitOnly) field.SetValue(null, before);
            }
        }
        finally
        {
            Statics.ResetAll(null);
        }
        Assert.True(problems.Count == 0,
            "not put back by a run start (give the type a static void ResetStatics()):\n" + string.Join("\n", problems));
    }

    /// <summary>The fields that hold run state: not const, not compiler-made, and not readonly unless a collection.</summary>
    static IEnumerable<FieldInfo> RunStateFields(List<string> problems)
    {
        foreach (var type in GameAssembly.GetTypes())
        {
            if (CompilerMade(type)) continue;
            foreach (var field in type.GetFields(StaticFields))
            {
                if (field.IsLiteral || (field.IsInitOnly && !IsCollection(field.FieldType))) continue;
                // An open generic type has no single static field to read or set, so such state is
                // reported instead of tested.
                if (type.ContainsGenericParameters) { problems.Add($"{Key(field)}: static state in a generic type is not reset; move it to a plain type"); continue; }
                yield return field;
            }
        }
    }

    static bool CompilerMade(Type type)
    {
        // Walks outwards through the enclosing types, because a type nested in a compiler-made one
        // need not carry the attribute itself.
        for (var t = type; t != null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }

    /// <summary>
    /// Arrays implement ICollection too but have a fixed length, so AddOne could not add to them.
    /// </summary>
    static bool IsCollection(Type type) => !type.IsArray && typeof(ICollection).IsAssignableFrom(type);

    static string Key(FieldInfo field) => field.DeclaringType!.FullName + "." + field.Name;

    /// <summary>The start value of every static field, as a fresh copy of the game assembly loaded beside this one sees it.</summary>
    static Dictionary<string, string> FreshValues()
    {
        // A separate context gives the assembly its own set of statics, untouched by earlier
        // tests. Being collectible, it can be unloaded once nothing refers to it, which is why the
        // values leave this method as plain text.
        var context = new AssemblyLoadContext("fresh game", isCollectible: true);
        try
        {
            var fresh = context.LoadFromAssemblyPath(GameAssembly.Location);
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var type in fresh.GetTypes())
            {
                if (CompilerMade(type) || type.ContainsGenericParameters) continue;
                // Runs the static initialisers now, so the fields are read with their start values
                // in place.
                RuntimeHelpers.RunClassConstructor(type.TypeHandle);
                foreach (var field in type.GetFields(StaticFields))
                    if (!field.IsLiteral) values[Key(field)] = Describe(field.GetValue(null));
            }
            return values;
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>A value that differs from <paramref name="start"/>, put into the field (into the collection, for a readonly one).</summary>
    static object? Poison(FieldInfo field, string start)
    {
        if (field.IsInitOnly)
        {
            var collection = field.GetValue(null)!;
            AddOne(collection);
            return collection;
        }
        object? poison = Other(field.FieldType, field.GetValue(null));
        // The field may not hold its start value when the test begins. If a bool that starts false
        // is true by now, the first call gives false, which would prove nothing, and the second
        // gives true.
        if (Describe(poison) == start) poison = Other(field.FieldType, poison);
        field.SetValue(null, poison);
        return poison;
    }

    static object? Other(Type type, object? current)
    {
        if (type == typeof(string)) return current as string == "poison" ? "poison2" : "poison";
        if (type == typeof(bool)) return !(bool)(current ?? false);
        // The result need not be a named member of the enum, as it only has to differ.
        if (type.IsEnum) return Enum.ToObject(type, Convert.ToInt64(current ?? 0, CultureInfo.InvariantCulture) + 1);
        if (type.IsPrimitive)
        {
            decimal now = Convert.ToDecimal(current ?? 0, CultureInfo.InvariantCulture);
            if (type == typeof(float)) return (float)(now + 1);
            if (type == typeof(double)) return (double)(now + 1);
            // A value at the top of its range steps down instead: a byte of 255 cannot become 256,
            // so it becomes 254.
            try { return Convert.ChangeType(now + 1, type, CultureInfo.InvariantCulture); }
            catch (OverflowException) { return Convert.ChangeType(now - 1, type, CultureInfo.InvariantCulture); }
        }
        var underlying = Nullable.GetUnderlyingType(type);
        // A null counts as the zero of the underlying type, so an empty int? becomes 1.
        if (underlying != null) return Other(underlying, current);
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, ((current as Array)?.Length ?? 0) + 1);
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            // Builds a delegate of the exact type that ignores its arguments and returns the
            // default, so calling it by chance does nothing.
            return Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
        }
        if (type.IsInterface || type.IsAbstract) throw new NotSupportedException($"no stand-in value for the abstract type {type.Name}; give the field a concrete type");
        if (IsCollection(type))
        {
            var collection = Activator.CreateInstance(type)!;
            AddOne(collection);
            return collection;
        }
        if (type.IsValueType)
        {
            object boxed = Activator.CreateInstance(type)!;
            var first = type.GetFields(InstanceFields).FirstOrDefault() ?? throw new NotSupportedException($"{type.Name} has no field to change");
            // Changing the first field is enough to make the struct read differently; the others
            // stay at their defaults.
            first.SetValue(boxed, Other(first.FieldType, first.GetValue(current ?? boxed)));
            return boxed;
        }
        // Creates the object without running a constructor, so none needs arguments and none has
        // side effects.
        return RuntimeHelpers.GetUninitializedObject(type);
    }

    static void AddOne(object collection)
    {
        var type = collection.GetType();
        if (collection is IDictionary dictionary)
        {
            var args = type.GetGenericArguments();
            // Key and value are made from null, so a dictionary from string to int gains the entry
            // "poison" with 1.
            dictionary.Add(Other(args[0], null)!, args.Length > 1 ? Other(args[1], null) : null);
        }
        else if (collection is IList list) list.Add(Other(type.GetGenericArguments().FirstOrDefault() ?? typeof(object), null));
        else
        {
            // For collections that are not lists, such as SortedSet. One without a public
            // single-argument Add, such as Queue, ends up in the problem list.
            var add = type.GetMethods().FirstOrDefault(m => m.Name == "Add" && m.GetParameters().Length == 1)
                ?? throw new NotSupportedException($"cannot add to a {type.Name}");
            add.Invoke(collection, [Other(add.GetParameters()[0].ParameterType, null)]);
        }
    }

    /// <summary>A value as text that compares across the two copies of the assembly: contents, not identity.</summary>
    static string Describe(object? value, int depth = 0)
    {
        // Strings must be caught here, before the IEnumerable branch would split them into
        // characters. Delegates are named by their method, since the instances differ between the
        // two copies.
        switch (value)
        {
            case null: return "null";
            case string s: return "\"" + s + "\"";
            case float f: return f.ToString("R", CultureInfo.InvariantCulture);
            case double d: return d.ToString("R", CultureInfo.InvariantCulture);
            case Delegate del: return "delegate " + del.Method.DeclaringType?.FullName + "." + del.Method.Name;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is decimal) return Convert.ToString(value, CultureInfo.InvariantCulture)!;
        // Contents are opened at depths 0 and 1, and from depth 2 on a compound value is just its
        // type name, which also ends cycles. For a list of objects this shows the items and their
        // simple fields, but not the objects those fields hold.
        if (depth > 1) return type.Name;
        if (value is IEnumerable items)
        {
            var parts = new List<string>();
            foreach (var item in items) parts.Add(Describe(item, depth + 1));
            return type.Name + "[" + string.Join(", ", parts) + "]";
        }
        var fields = type.GetFields(InstanceFields).Select(f => f.Name + "=" + Describe(f.GetValue(value), depth + 1));
        return type.Name + "{" + string.Join(", ", fields) + "}";
    }
}
