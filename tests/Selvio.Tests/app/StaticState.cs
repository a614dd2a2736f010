using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;

namespace SelvioTests.app;

/// <summary>
/// The static state of the application and the engine, found by reflection over their assemblies, so no
/// list of it is kept by hand: the static hooks with the kind the rule gives each, and the mutable statics,
/// whose values at the start of the test process <see cref="Restore"/> puts back. A static set to a new
/// value, a subscription left on a static event and the changed contents of a static collection all go
/// back; an object changed in place that is not a collection does not (its owner resets it).
/// </summary>
public static class StaticState
{
    public enum HookKind
    {
        /// <summary>A non-nullable property that throws while it is empty.</summary>
        Required,
        /// <summary>A nullable delegate, called with <c>?.</c>.</summary>
        Optional,
        /// <summary>A non-nullable field or a property with a default: a seam the rule does not allow.</summary>
        Defaulted,
    }

    public sealed record StaticHook(MemberInfo Member, HookKind Kind)
    {
        public string Name => Member.DeclaringType!.FullName + "." + Member.Name;
    }

    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static IEnumerable<Type> Types() =>
        from assembly in Hook.Assemblies
        from type in assembly.GetTypes()
        // Generic types keep one set of statics per type argument; lambda caches and state machines are the compiler's.
        where !type.ContainsGenericParameters && !type.IsDefined(typeof(CompilerGeneratedAttribute))
        select type;

    /// <summary>
    /// Every static delegate that is not an event, whatever its accessibility (an internal seam with a default is
    /// one too), with its kind. A property counts as required when emptying it makes its getter throw
    /// <see cref="HookNotWiredException"/>: each is emptied, read and put back. An auto-property's field is seen
    /// through its property, and a non-public read-only delegate is the class's own fixed function, not a seam.
    /// </summary>
    public static IReadOnlyList<StaticHook> Hooks()
    {
        var nullability = new NullabilityInfoContext();
        var hooks = new List<StaticHook>();
        foreach (var type in Types())
        {
            foreach (var field in type.GetFields(Statics))
            {
                if (!typeof(Delegate).IsAssignableFrom(field.FieldType) || type.GetEvent(field.Name, Statics) != null) continue;
                if (field.IsDefined(typeof(CompilerGeneratedAttribute)) || (field.IsInitOnly && !field.IsPublic)) continue;
                var optional = !field.IsInitOnly && nullability.Create(field).WriteState == NullabilityState.Nullable;
                hooks.Add(new StaticHook(field, optional ? HookKind.Optional : HookKind.Defaulted));
            }
            foreach (var property in type.GetProperties(Statics))
            {
                if (property.GetMethod == null || !typeof(Delegate).IsAssignableFrom(property.PropertyType)) continue;
                var kind = nullability.Create(property).ReadState == NullabilityState.Nullable ? HookKind.Optional
                    : ThrowsWhenEmpty(property) ? HookKind.Required : HookKind.Defaulted;
                hooks.Add(new StaticHook(property, kind));
            }
        }
        return hooks;
    }

    private static bool ThrowsWhenEmpty(PropertyInfo property)
    {
        if (property.SetMethod == null) return false;
        object? value;
        try { value = property.GetValue(null); }
        catch (TargetInvocationException e) when (e.InnerException is HookNotWiredException) { return true; }
        property.SetValue(null, null);
        try
        {
            property.GetValue(null);
            return false;
        }
        catch (TargetInvocationException e) when (e.InnerException is HookNotWiredException) { return true; }
        finally { property.SetValue(null, value); }
    }

    /// <summary>
    /// Every static field a run can change: each field that is not read-only (auto-property and event
    /// fields included), and each read-only one that holds a collection.
    /// </summary>
    public static IReadOnlyList<FieldInfo> Mutable() => MutableFields.Value;

    private static readonly Lazy<IReadOnlyList<FieldInfo>> MutableFields = new(() =>
        (from type in Types()
         from field in type.GetFields(Statics)
         where !field.IsLiteral && !field.IsDefined(typeof(ThreadStaticAttribute))
               && (!field.IsInitOnly || IsCollection(field.FieldType))
         select field).ToList());

    private static bool IsCollection(Type type) =>
        typeof(IList).IsAssignableFrom(type) || typeof(IDictionary).IsAssignableFrom(type) || CollectionItem(type) != null;

    private static Type? CollectionItem(Type type) =>
        type.GetInterfaces().Append(type).FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>))
            ?.GetGenericArguments()[0];

    private sealed record Saved(FieldInfo Field, object? Value, object? Contents);

    private static List<Saved>? _start;

    /// <summary>Takes the values of the start of the process; the test assembly's initializer calls it once, before any test.</summary>
    internal static void Capture() => _start ??= Mutable().Select(f =>
    {
        var value = f.GetValue(null);
        return new Saved(f, value, Contents(value));
    }).ToList();

    private static readonly List<Action> Standing = new();

    /// <summary>
    /// A set-up that outlives the resets of the tests it serves (a class fixture's server trust): every
    /// <see cref="Restore"/> makes it again after the start values, until the returned handle is disposed.
    /// </summary>
    public static IDisposable Keep(Action setUp)
    {
        lock (Standing) Standing.Add(setUp);
        setUp();
        return new Kept(setUp);
    }

    private sealed class Kept(Action setUp) : IDisposable
    {
        public void Dispose()
        {
            lock (Standing) Standing.Remove(setUp);
        }
    }

    /// <summary>Puts every mutable static back to its value at the start of the process, then makes the kept set-ups again.</summary>
    public static void Restore()
    {
        if (_start == null) throw new InvalidOperationException("the start values were never taken");
        foreach (var saved in _start)
        {
            if (!saved.Field.IsInitOnly && !ReferenceEquals(saved.Field.GetValue(null), saved.Value) && !Equals(saved.Field.GetValue(null), saved.Value))
                saved.Field.SetValue(null, saved.Value);
            if (saved.Contents != null) PutBack(saved.Value!, saved.Contents);
        }
        Action[] standing;
        lock (Standing) standing = Standing.ToArray();
        foreach (var setUp in standing) setUp();
    }

    /// <summary>The mutable statics whose value differs from the start of the process, by name (what a test left behind).</summary>
    public static IReadOnlyList<string> Changed()
    {
        if (_start == null) throw new InvalidOperationException("the start values were never taken");
        var changed = new List<string>();
        foreach (var saved in _start)
        {
            var now = saved.Field.GetValue(null);
            var same = saved.Field.IsInitOnly || ReferenceEquals(now, saved.Value) || Equals(now, saved.Value);
            if (!same || (saved.Contents != null && !SameContents(saved.Value!, saved.Contents)))
                changed.Add(saved.Field.DeclaringType!.FullName + "." + saved.Field.Name);
        }
        return changed;
    }

    // A collection's items are kept as a list of entries (dictionary entries for a dictionary).
    private static object? Contents(object? value) => value switch
    {
        null => null,
        Array array => array.Clone(),
        IDictionary dictionary => Entries(dictionary),
        IList list => list.Cast<object?>().ToList(),
        _ when CollectionItem(value.GetType()) != null => ((IEnumerable)value).Cast<object?>().ToList(),
        _ => null,
    };

    private static List<DictionaryEntry> Entries(IDictionary dictionary)
    {
        var entries = new List<DictionaryEntry>();
        for (var e = dictionary.GetEnumerator(); e.MoveNext();) entries.Add(e.Entry);
        return entries;
    }

    private static bool SameContents(object value, object contents) => value switch
    {
        Array array => array.Cast<object?>().SequenceEqual(((Array)contents).Cast<object?>()),
        IDictionary dictionary => dictionary.Count == ((List<DictionaryEntry>)contents).Count
                                  && ((List<DictionaryEntry>)contents).All(e => dictionary.Contains(e.Key) && Equals(dictionary[e.Key], e.Value)),
        _ => ((IEnumerable)value).Cast<object?>().SequenceEqual((List<object?>)contents),
    };

    private static void PutBack(object value, object contents)
    {
        if (SameContents(value, contents)) return;
        switch (value)
        {
            case Array array:
                Array.Copy((Array)contents, array, array.Length);
                break;
            case IDictionary dictionary:
                dictionary.Clear();
                foreach (var entry in (List<DictionaryEntry>)contents) dictionary[entry.Key] = entry.Value;
                break;
            case IList { IsFixedSize: false } list:
                list.Clear();
                foreach (var item in (List<object?>)contents) list.Add(item);
                break;
            default:
                var itemType = CollectionItem(value.GetType())!;
                typeof(StaticState).GetMethod(nameof(PutBackItems), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(itemType).Invoke(null, [value, contents]);
                break;
        }
    }

    private static void PutBackItems<T>(ICollection<T> collection, List<object?> contents)
    {
        if (collection.IsReadOnly) return;
        collection.Clear();
        foreach (var item in contents) collection.Add((T)item!);
    }
}
