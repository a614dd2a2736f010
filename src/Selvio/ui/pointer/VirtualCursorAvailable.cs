/// <summary>The virtual-mouse settings take part only while the virtual cursor is in use.</summary>
public class VirtualCursorAvailable : ValidateAttribute
{
    public override bool Validate() => VirtualCursor.isActive;
}
