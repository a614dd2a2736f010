// Minimal stand-in: the attachment descriptor as it appears in the JSON part.
public class BinaryJsonElement
{
    public string binaryname = "";
    public int binarylength;
}
