namespace Engine;

/// <summary>The kind of player a build runs as; the system's code branches on it.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    LinuxEditor,
    WindowsPlayer,
    WindowsEditor,
    OSXPlayer,
    OSXEditor,
    Android,
    IPhonePlayer,
    WSAPlayerX64,
    WSAPlayerARM,
    WSAPlayerX86,
    Unknown,
}
