/// <summary>The saved settings values, keyed by the settings walk (prefix plus field name).</summary>
public class RenderSettingsContainer
{
    public IntDictionary intDictionary = new();
    public FloatDictionary floatDictionary = new();
    public BoolDictionary boolDictionary = new();
    public StringDictionary stringDictionary = new();
    public CustomFieldDataDictionary customFieldDataDictionary = new();
}
