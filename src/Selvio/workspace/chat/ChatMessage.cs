/// <summary>One chat line: the whole displayed text, its ordering key and its writer's first name.</summary>
public sealed class ChatMessage
{
    public string message { get; set; } = "";
    public int messageId { get; set; }
    public string user { get; set; } = "";
    /// <summary>Set for the messages of a record received from this device's own id.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public bool mine { get; set; }
}
