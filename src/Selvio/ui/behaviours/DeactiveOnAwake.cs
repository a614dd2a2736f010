/// <summary>Switches its object off at start-up: a prepared object that shows only when something turns it on.</summary>
public class DeactiveOnAwake : SelvioBehaviour
{
    public override void Initialize()
    {
        // Only objects of the loaded scene; a template has no scene.
        if (!Owner.IsTemplate) Owner.SetActive(false);
    }
}
