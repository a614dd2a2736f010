namespace ProtocolErrorNamespace;

/// <summary>Declared for the service groups of newer endpoints; nothing reports with it yet.</summary>
public enum ErrorGroup
{
    undefined = 0,
    authentication = 201,
    fieldnotes = 205,
}
