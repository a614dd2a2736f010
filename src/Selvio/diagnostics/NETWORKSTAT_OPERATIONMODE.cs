/// <summary>Bits of the statistics' operation mode: whether a call runs with someone present, which media this device is sending and receiving, and whether its view is paused.</summary>
[Flags]
public enum NETWORKSTAT_OPERATIONMODE
{
    ONCALL = 1,
    LIVE = 2,
    SEND_AUDIO = 4,
    RECEIVE_AUDIO = 8,
    SEND_VIDEO = 16,
    RECEIVE_VIDEO = 32,
    SEND_SCENE = 64,
    RECEIVE_SCENE = 128,
    VIDEO_IS_PAUSED = 256,
    PTT_MODE_ON = 512,
}
