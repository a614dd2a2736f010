/// <summary>Where a quality, zoom or torch change came from: another device, or this one.</summary>
public enum Modification
{
    Global = 0,
    Local = 1,
}
