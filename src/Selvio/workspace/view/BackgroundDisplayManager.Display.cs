using Engine;
using Engine.Rendering;

/// <summary>Showing frames: the set-up is chosen from the frame's pose and the context renders twice.</summary>
public sealed partial class BackgroundDisplayManager
{
    public WorkspaceContext? context;
    public bool cleared = true;
    public ByteBufferItem currentlyVisibleDepthData;
    public BackgroundMetadata? currentlyVisibleImageMetadata;
    public float statusChangeTime = float.NegativeInfinity;
    public int oldStatus;

    private WorkspaceRenderer? Renderer => context?.workspaceRenderer;

    /// <summary>Shows a frame with its metadata; frames without depth keep the depth shown before.</summary>
    public void Set(ITexture texture, ByteBufferItem depth, BackgroundMetadata? metadata, bool texIsTemporary)
    {
        metadata ??= new BackgroundMetadata();
        if (depth.buffer != null && depth.dataLen > 0)
        {
            currentlyVisibleDepthData.ReleaseToReuse();
            currentlyVisibleDepthData = depth;
        }
        cleared = false;
        currentlyVisibleImageMetadata = metadata;
        var renderer = Renderer;
        // The renderer destroys a temporary frame when the next one replaces it; without one the display does.
        Replace(texture, texIsTemporary, renderer != null);
        var setup = metadata.cameraPose.setupId;
        if (renderer != null)
        {
            if (setup == 0) renderer.SetupWith2DMode(metadata, texture, texIsTemporary);
            else
            {
                if (setup is < 0 or > 3) renderer.RequestUserToUpdateAR();
                renderer.SetupWithProjectionMatrix(metadata, texture, texIsTemporary);
                SetARMode();
            }
        }
        if (setup != 0) ARNotTrackingBingo(metadata.cameraPose);
        if (renderer != null) renderer.updateRequested = 2;
    }

    /// <summary>Shows <paramref name="texture"/>, or a blank, with no depth and an empty frame.</summary>
    public void Clear(ITexture? texture = null)
    {
        var temporary = texture == null;
        texture ??= new Engine.Rendering.Texture2D(1, 1, TextureFormat.ARGB32);
        Set(texture, default, new BackgroundMetadata(), temporary);
        currentlyVisibleDepthData.ReleaseToReuse();
        currentlyVisibleDepthData = default;
        cleared = true;
    }

    /// <summary>Tells the user why AR is not tracking, at most once a second.</summary>
    public void ARNotTrackingBingo(CameraPose pose)
    {
        var now = (float)Time.Now;
        if (now - statusChangeTime < 1) return;
        statusChangeTime = now;
        oldStatus = pose.status;
        var text = ArStatusText(pose.status);
        if (text != null) CoreEventErrorClass.CallCoreEventError(new UserFacingText(text, UserFacingText.TranslationContext.client), 2, false);
    }

    public static string? ArStatusText(int status) => status switch
    {
        0 => null,
        1 => "AR Initializing",
        2 => "AR Relocalizing",
        3 => "Insufficient light for AR tracking",
        4 => "Insufficient features for AR tracking",
        5 => "Excessive Motion for AR tracking",
        6 => "AR not supported",
        7 => "AR camera busy",
        _ => "Unknown AR status",
    };

    private void SetARMode() => context?.scene?.sceneManager?.SetARMode();
}
