/// <summary>Marks the object that holds the glasses plug-ins; it has no behaviour of its own.</summary>
public sealed class PluginSelector : SelvioBehaviour
{
}
