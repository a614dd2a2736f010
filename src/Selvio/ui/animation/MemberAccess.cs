using System.Reflection;

/// <summary>
/// Reads and writes one member of an object found by name at run time: a property first, then a field,
/// the exact name before one that differs only in case ("spacing" finds Spacing). Looked up once, written
/// every frame of a tween.
/// </summary>
public sealed class MemberAccess
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private readonly object _target;
    private readonly PropertyInfo? _property;
    private readonly FieldInfo? _field;

    private MemberAccess(object target, PropertyInfo? property, FieldInfo? field) => (_target, _property, _field) = (target, property, field);

    public static MemberAccess? Find(object target, string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var type = target.GetType();
        var property = Property(type, name, BindingFlags.Default) ?? Property(type, name, BindingFlags.IgnoreCase);
        if (property != null) return new MemberAccess(target, property, null);
        var field = type.GetField(name, Flags) ?? type.GetField(name, Flags | BindingFlags.IgnoreCase);
        return field == null ? null : new MemberAccess(target, null, field);
    }

    private static PropertyInfo? Property(Type type, string name, BindingFlags extra)
    {
        try
        {
            var property = type.GetProperty(name, Flags | extra);
            return property is { CanRead: true, CanWrite: true } && property.GetIndexParameters().Length == 0 ? property : null;
        }
        catch (AmbiguousMatchException)
        {
            return null;
        }
    }

    public object? Read() => _property != null ? _property.GetValue(_target) : _field!.GetValue(_target);

    /// <summary>Writes when the value fits the member's type; a value of another type is left unwritten.</summary>
    public void Write(object value)
    {
        var type = _property?.PropertyType ?? _field!.FieldType;
        if (!type.IsInstanceOfType(value)) return;
        if (_property != null) _property.SetValue(_target, value);
        else _field!.SetValue(_target, value);
    }
}
