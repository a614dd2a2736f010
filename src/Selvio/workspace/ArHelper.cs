using Engine;

/// <summary>The AR session's availability; phones with a supported OS run one, the desktop does not.</summary>
public static class ArHelper
{
    public static bool arInited;

    /// <summary>Anchors the placed symbols while an AR session runs; none on the desktop.</summary>
    public static ArAnchorHelper? arAnchorHelper;

    public static bool InitialTestAndStart() =>
        Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
}
