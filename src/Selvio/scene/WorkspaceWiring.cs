using Engine;
using QOV;

/// <summary>
/// The shared workspace's part of the main scene: the shared media components with their four linkers under
/// the shared-resources object, and the workspace hooks that reach other subsystems.
/// </summary>
public static class WorkspaceWiring
{
    /// <summary>
    /// Builds the shared resources under <paramref name="shared"/> (every media component starts switched
    /// off) and connects the workspace's hooks.
    /// </summary>
    public static SharedResourceManager Build(SceneObject shared)
    {
        Connect();
        var manager = shared.AddComponent<SharedResourceManager>();
        manager.microphone = Resource<MicrophoneCapture>(shared, "Microphone");
        manager.audioPlayback = Resource<AudioPlayback>(shared, "AudioPlayback");
        manager.cameraCapture = Resource<CameraCapture>(shared, "CameraCapture");
        manager.screenCapture = Resource<ScreenCapture>(shared, "ScreenCapture");
        manager.androidBluetoothManager = Resource<AndroidBluetoothManager>(shared, "Bluetooth");
        manager.audioInputLinks = Linker(shared, "AudioInputLinks", manager.microphone);
        manager.audioOutputLinks = Linker(shared, "AudioOutputLinks", manager.audioPlayback);
        manager.videoCaptureLinks = Linker(shared, "VideoCaptureLinks", manager.cameraCapture);
        manager.screenCaptureLinks = Linker(shared, "ScreenCaptureLinks", manager.screenCapture);
        return manager;
    }

    /// <summary>Connects the workspace's hooks into subsystems; the ones not built yet go to explicit stand-ins.</summary>
    private static void Connect()
    {
        // The desktop has no earpiece to route away from.
        SharedResourceManager.ForceToSpeaker = NotBuilt.Action("loudspeaker routing");
        UserSettings.DefaultExportRootFolder = () => ExportRootFolder.Default(Application.PersistentDataPath);
    }

    private static T Resource<T>(SceneObject parent, string name) where T : Component, new()
    {
        var obj = new SceneObject(name, parent);
        obj.SetActive(false);
        return obj.AddComponent<T>();
    }

    private static ResourceLinker Linker(SceneObject parent, string name, Component resource)
    {
        var linker = new SceneObject(name, parent).AddComponent<ResourceLinker>();
        linker.resource = resource;
        return linker;
    }
}
