using System.Text.Json.Serialization;

/// <summary>
/// Base of every binary JSON message: a JSON document followed by named binary attachments, in the
/// order of <see cref="binaries"/>.
/// </summary>
public class BinaryJsonBase
{
    public List<BinaryJsonElement>? binaries = new();
    public BinaryJsonError? error;

    [JsonIgnore] public int nameUniqIndex;

    /// <summary>Adds a pooled copy of the bytes; null (nothing added) when there are none.</summary>
    public string? SetPayload(string name, bool serialNumbered, byte[]? bytes)
    {
        if (bytes == null)
            return null;
        string finalName = ClaimName(name, serialNumbered);
        (binaries ??= new()).Add(new BinaryJsonElement(finalName, bytes));
        return finalName;
    }

    /// <summary>Takes the caller's pooled buffer over without copying.</summary>
    public string SetPayload(string name, bool serialNumbered, ByteBufferItem item)
    {
        string finalName = ClaimName(name, serialNumbered);
        (binaries ??= new()).Add(new BinaryJsonElement(finalName, item));
        return finalName;
    }

    public BinaryJsonElement? GetBinaryByName(string? name)
    {
        if (binaries == null)
            return null;
        foreach (BinaryJsonElement element in binaries)
        {
            if (element?.binaryname != null && string.Equals(element.binaryname, name, StringComparison.Ordinal))
                return element;
        }
        return null;
    }

    public byte[]? GetPayload(string? name)
    {
        if (name == null)
            return null;
        return GetBinaryByName(name)?.GetBinaryContent();
    }

    public bool RemovePayload(string? name)
    {
        BinaryJsonElement? element = GetBinaryByName(name);
        return element != null && binaries!.Remove(element);
    }

    public void PrintBinariesInfo(string? message, string? area) { }

    private string ClaimName(string name, bool serialNumbered)
    {
        if (serialNumbered)
        {
            nameUniqIndex++;
            name += nameUniqIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (GetBinaryByName(name) != null)
            throw new InvalidOperationException("Tried to ADD binary with name: " + name + ", but it was already present in payload.");
        return name;
    }
}
