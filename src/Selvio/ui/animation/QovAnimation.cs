/// <summary>A preset of tweens: destinations per state and the states on reaching which the object is switched off.</summary>
public class QovAnimation : ICloneable
{
    public string name = "Custom animation";
    public List<AnimationProperties> AnimationTargets = new();
    public List<DisableOnDestination> disableOnDestination = new();

    /// <summary>Clones of the targets; a new list of the same disable entries.</summary>
    public object Clone()
    {
        var copy = (QovAnimation)MemberwiseClone();
        copy.AnimationTargets = AnimationTargets.Select(t => (AnimationProperties)t.Clone()).ToList();
        copy.disableOnDestination = new List<DisableOnDestination>(disableOnDestination);
        return copy;
    }
}
