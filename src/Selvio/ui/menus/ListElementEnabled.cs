using Engine;
using QOV.Activities;

/// <summary>On a list item: announces the item each time it becomes enabled (scrolled into view), which pulls in the next lazily built item.</summary>
public class ListElementEnabled : Behaviour
{
    protected override void OnActivate() => ActivityManager.ListElementEnabled.Invoke(Owner);
}
