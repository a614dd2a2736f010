// Minimal stand-in until the binary JSON framing lands: only the two members every message carries.
public class BinaryJsonBase
{
    public List<BinaryJsonElement> binaries = new();
    public BinaryJsonError? error;
}
