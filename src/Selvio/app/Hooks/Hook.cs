using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// The one rule for the static hooks that connect subsystems, said by the hook's type: a required hook is a
/// non-nullable property read through <see cref="Wired{T}"/>, which throws while the main scene has not
/// connected it; an optional hook is a nullable delegate its callers invoke with <c>?.</c>. A seam with a
/// real default is no hook: it belongs to an edge object (a clock, a device source). A component's own hooks
/// follow the same rule one level down: a required one is a non-nullable property read through
/// <see cref="Wired{T}"/>, an optional one a nullable field.
/// </summary>
public static class Hook
{
    public static T Wired<T>(T? hook, string owner, [CallerMemberName] string name = "") where T : Delegate =>
        hook ?? throw new HookNotWiredException(owner + "." + name);

    /// <summary>
    /// A reference the main scene hands a component (another manager, the notes database): read through this,
    /// a component built without it fails at once instead of reaching for a global one.
    /// </summary>
    public static T Handed<T>(T? reference, string owner, string name) where T : class =>
        reference ?? throw new HookNotWiredException(owner + "." + name);

    /// <summary>The assemblies whose static hooks the main scene connects: the application's and the engine's.</summary>
    public static IReadOnlyList<Assembly> Assemblies { get; } = [typeof(Hook).Assembly, typeof(HookNotWiredException).Assembly];

    /// <summary>Every public static delegate property of <see cref="Assemblies"/>: the required hooks and the optional ones kept as properties.</summary>
    public static IEnumerable<PropertyInfo> Properties() =>
        from assembly in Assemblies
        from type in assembly.GetTypes()
        where !type.ContainsGenericParameters
        from property in type.GetProperties(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
        where typeof(Delegate).IsAssignableFrom(property.PropertyType) && property.GetMethod is { IsPublic: true }
        select property;

    /// <summary>The required hooks still empty, by name: found by reading every hook, so no list is kept by hand.</summary>
    public static IReadOnlyList<string> Unwired()
    {
        var missing = new List<string>();
        foreach (var property in Properties())
        {
            try { property.GetValue(null); }
            catch (TargetInvocationException e) when (e.InnerException is HookNotWiredException notWired) { missing.Add(notWired.Message); }
        }
        return missing;
    }

    /// <summary>The public delegate properties of a component type: its required hooks and the optional ones kept as properties.</summary>
    public static IEnumerable<PropertyInfo> Properties(Type componentType) =>
        from property in componentType.GetProperties(BindingFlags.Public | BindingFlags.Instance)
        where typeof(Delegate).IsAssignableFrom(property.PropertyType) && property.GetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0
        select property;

    /// <summary>
    /// The required hooks still empty on the components under <paramref name="root"/>, switched off ones
    /// included: one pass that reads every hook of every component, by the object's name and the hook's.
    /// </summary>
    public static IReadOnlyList<string> UnwiredIn(SceneObject root)
    {
        var missing = new List<string>();
        foreach (var component in root.GetComponentsInChildren<Component>(includeInactive: true))
        {
            foreach (var property in Properties(component.GetType()))
            {
                try { property.GetValue(component); }
                catch (TargetInvocationException e) when (e.InnerException is HookNotWiredException notWired)
                {
                    missing.Add(component.Owner.Name + ": " + notWired.Message);
                }
            }
        }
        return missing;
    }
}
