using System.Numerics;
using System.Text.Json.Serialization;

/// <summary>Value record of a settings row whose value is more than a plain type.</summary>
public class CustomFieldData<T> where T : class
{
    public string? name;
    /// <summary>Row template of the scene; not part of the stored form.</summary>
    [JsonIgnore] public T? customFieldUi;
    public string stringValue = "";
    /// <summary>RGBA.</summary>
    public Vector4 colorValue = new(0.25f, 0.25f, 0.25f, 1f);
    public bool booleanValue;
    /// <summary>Set at run time by the setting's owner; not part of the stored form.</summary>
    [JsonIgnore] public Action<bool>? toggleEvent;
    public string placeHolderText = "";
}
