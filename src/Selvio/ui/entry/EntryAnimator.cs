/// <summary>
/// The least animator of the entry forms: enabled while a shake plays; the shake disables it again when it
/// has played, so a further refusal can shake once more.
/// </summary>
public sealed class EntryAnimator
{
    public bool enabled;
    public readonly List<string> triggers = new();

    public void SetTrigger(string name) => triggers.Add(name);

    /// <summary>Called when the triggered animation has finished.</summary>
    public void Finished() => enabled = false;
}
