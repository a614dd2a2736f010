// Minimal stand-in until the capture lands: the scene metadata of a context container.
public class SceneMetadata
{
    public bool allParticipants;

    public SceneMetadata() { }

    public SceneMetadata(bool allParticipants) => this.allParticipants = allParticipants;

    public SceneMetadata Clone() => new(allParticipants);
}
