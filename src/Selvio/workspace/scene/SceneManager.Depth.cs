using System.Numerics;

// The pointer in AR: onto the surface the depth image shows, or a point in the air in front of the camera.
public sealed partial class SceneManager
{
    public HitPointPlaneEstimator? planeEstimator;
    public ushort[]? reusedDepthImageBuffer;
    public long cachedDepthImageDecodeFrame = -1;
    public DepthImage? depth;
    public int nullDepthCounter;

    private WorkspaceRenderer? Renderer => myContext?.workspaceRenderer;

    /// <summary>The view camera's world point at render-texture pixel (x, y) and distance z, less the near clip distance.</summary>
    public Vector3 NearPlaneZCorrectedScreenToWorldPoint(float x, float y, float z)
    {
        var camera = Renderer?.viewCamera ?? throw new InvalidOperationException("no view camera");
        return camera.ScreenToWorldPoint(new Vector3(x, y, z - camera.NearClipPlane));
    }

    /// <summary>The view camera's world point at render-texture pixel (x, y) and distance z along its view.</summary>
    public Vector3 ScreenToWorldAtDepth(float x, float y, float z)
    {
        var camera = Renderer?.viewCamera ?? throw new InvalidOperationException("no view camera");
        return camera.ScreenToWorldPoint(new Vector3(x, y, z));
    }

    /// <summary>Decodes the visible frame's depth once per frame number; drops it after more than five frames without.</summary>
    public void RefreshDepth()
    {
        var display = myContext?.backgroundDisplayManager;
        if (display == null) return;
        long frame = display.currentlyVisibleImageMetadata?.frameNumber ?? -1;
        if (frame == cachedDepthImageDecodeFrame && depth != null) return;
        var fresh = display.GetVisibleDepthData(ref reusedDepthImageBuffer);
        if (fresh != null)
        {
            depth = fresh;
            nullDepthCounter = 0;
            cachedDepthImageDecodeFrame = frame;
        }
        else if (++nullDepthCounter > INVALIDATE_DEPTH_AFTER_FRAMES) depth = null;
    }

    /// <summary>
    /// The pointer at render-texture pixel <paramref name="pos"/> in AR: on the depth image's surface when the
    /// frame has depth (and air drawing is off), else in the air at the air-draw distance; null without a
    /// view to map into. Sets <see cref="mouseHasZ"/> and <see cref="planeHitNormal"/>.
    /// </summary>
    public Vector3? ArPointer(Vector2 pos)
    {
        RefreshDepth();
        mouseHasZ = false;
        var renderer = Renderer;
        if (renderer?.viewCamera == null || renderer.renderTexture == null) return null;
        var advanced = Settings.instance?.videoSettings?.advancedVideoSettings;
        bool airDraw = advanced?.airDrawMode == true;
        var pose = renderer.meta?.cameraPose;
        if (depth != null && pose is { depthSetupId: not 0 } && !airDraw)
        {
            mouseHasZ = true;
            float d = depth.GetDepthAxis(pos.X / renderer.renderTexture.Width, pos.Y / renderer.renderTexture.Height, renderer, pose.GetDisplayMatrix());
            if (planeEstimator != null) planeHitNormal = planeEstimator.MakeHitPointPlane(depth, pos);
            return NearPlaneZCorrectedScreenToWorldPoint(pos.X, pos.Y, d);
        }
        mouseHasZ = true;
        float distance = pose?.setupId == DesktopSetup ? 0.5f : advanced?.airDrawDistance ?? 0.5f;
        if (planeEstimator != null) planeHitNormal = planeEstimator.MakeHitPointPlane(airDraw ? null : depth, pos);
        return renderer.viewCamera.ScreenToWorldPoint(new Vector3(pos, distance));
    }
}
