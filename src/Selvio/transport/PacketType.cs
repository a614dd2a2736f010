/// <summary>The type field of a binary packet.</summary>
public enum PacketType
{
    Symbol = 0,
    Participant = 1,
    Scene = 2,
    Version = 3,
    paused = 4,
    CameraPos = 5,
    jpegBuf = 6,
    tango = 7,
    SceneManager = 8,
    Chat = 9,
    ChatUser = 10,
    AnchorUpdate = 11,
}
