using Engine;
using Engine.Platform.AR;
using Engine.Rendering;

/// <summary>
/// The AR set-up of the main scene: the AR helper object (inactive until the start-up test finds AR) with its
/// session object, anchor helper and set-up camera, and the AR hooks of the workspace and the camera list.
/// The desktop has no AR platform; the development switch gives it the simulated session.
/// </summary>
public static class ARWiring
{
    public static ArHelper Build(MainScene s, BuildConfiguration configuration)
    {
        var obj = new SceneObject("ArHelper", s.Root);
        obj.SetActive(false);
        var helper = obj.AddComponent<ArHelper>();
        helper.arSessionGO = new SceneObject("AR Session", obj);
        helper.arSessionGO.SetActive(false);
        var cameraObject = new SceneObject("AR Setup Camera", obj);
        helper.setupCamera = cameraObject.AddComponent<Camera>();
        helper.setupCamera.Enabled = false;
        helper.setupCamera.NearClipPlane = 0.1f;
        helper.setupCamera.FarClipPlane = 100f;
        helper.anchorHelper = new SceneObject("AR Anchors", obj).AddComponent<ArAnchorHelper>();

        SimulatedArSession? simulated = null;
        ArHelper.Platform = configuration.SimulatedAR ? () => simulated ??= new SimulatedArSession() : () => null;
        WorkspaceContext.ArAnchorFlush = () => ArHelper.arAnchorHelper?.Flush();
        CameraClassQOV.ARSystemAvailable = () => ArHelper.InitialTestAndStart() && ArHelper.instance is { ARSystemAvailable: true };
        return helper;
    }
}
