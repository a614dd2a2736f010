/// <summary>The scene record of a context payload: whether its scene holds every participant.</summary>
public class SceneMetadata
{
    public bool allParticipants;

    public SceneMetadata() { }

    public SceneMetadata(bool allParticipants) => this.allParticipants = allParticipants;

    public SceneMetadata Clone() => new(allParticipants);
}
