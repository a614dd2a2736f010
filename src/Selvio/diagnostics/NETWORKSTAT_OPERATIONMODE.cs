/// <summary>Bits of the statistics' operation mode: which media this device is sending and receiving.</summary>
[Flags]
public enum NETWORKSTAT_OPERATIONMODE
{
    SEND_AUDIO = 4,
    RECEIVE_AUDIO = 8,
    SEND_VIDEO = 16,
    RECEIVE_VIDEO = 32,
    SEND_SCENE = 64,
    RECEIVE_SCENE = 128,
    PTT_MODE_ON = 512,
}
