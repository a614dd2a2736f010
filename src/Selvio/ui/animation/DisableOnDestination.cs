/// <summary>Whether the animator's object is deactivated when the tween towards a state ends.</summary>
public class DisableOnDestination
{
    public int statusIndex;
    public bool disableOnDestination;

    public DisableOnDestination() { }

    public DisableOnDestination(int statusIndex, bool disable) => (this.statusIndex, disableOnDestination) = (statusIndex, disable);
}
