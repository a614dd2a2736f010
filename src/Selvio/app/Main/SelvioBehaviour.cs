using Engine;

/// <summary>A component that gets one start-up call from the main object before the stages run.</summary>
public abstract class SelvioBehaviour : Behaviour
{
    public virtual void Initialize() { }

    public virtual void OnEditorGUI() { }
}
