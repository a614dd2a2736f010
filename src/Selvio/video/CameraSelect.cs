/*
 * Builds the camera bar from the current camera list and turns toggle changes into a stored camera
 * name, camera events and a context selection. Rebuilds come from activation, a granted camera
 * permission, or a poll that waits for AR. Choosing a button runs through OnCameraToggle, while
 * context changes made elsewhere come back through UpdateTogglesOnContextChange, which sets
 * toggles silently so the two paths do not trigger each other. The default-camera handler stays
 * subscribed from creation to destruction, the permission and context handlers only while the bar
 * is active.
 */
using System.Collections;
using Engine;
using Engine.UI;
using QOV.Activities;

/// <summary>
/// The in-call camera bar: one toggle per camera-list entry, kept in step with the selected context, plus the
/// whiteboard and screen-share buttons' states. Choosing a camera stores it and makes the camera the selected context.
/// </summary>
public sealed class CameraSelect : Behaviour
{
    public static CameraSelect? instance;

    public SceneObject? cameraButtonTemplate, frontCameraButtonTemplate, wideCameraButtonTemplate, telephotoCameraButtonTemplate;
    public SceneObject? disabledCameraButtonTemplate, arCameraButtonTemplate;
    public ToggleGraphics? WhiteboardButton, ScreenshareButton, NotesButton;
    public ToggleGroup? toggleGroup;
    /// <summary>
    /// Null until the first rebuild or default start fetches the list; its order gives the indexes
    /// passed on when a camera is chosen.
    /// </summary>
    public CameraIdentifier[]? cameraIdentifiers;
    public readonly List<ToggleGraphics> cameraButtons = new();
    public int currentCameraSelectedId;
    /// <summary>
    /// Holds the entry's name, not its description; the settings store the description.
    /// OnCameraToggle compares against it to tell a real switch-off from a change to another
    /// camera.
    /// </summary>
    public string currentCameraSelectedName = "";
    private bool _created;

    /// <summary>Whether the AR helper exists and reports its AR system available; the bar then rebuilds once.</summary>
    private static bool ARSystemAvailable() => CameraClassQOV.ARSystemAvailable();

    /// <summary>The device integration's camera permission: ask for it, and be told when it is granted.</summary>
    private static void StartCameraPermissionNotifier() => CameraCapture.StartCameraPermissionNotifier?.Invoke();
    public static event Action? gotCameraPermissionEvent;

    public static void RaiseCameraPermissionGranted() => gotCameraPermissionEvent?.Invoke();

    protected override void OnCreate()
    {
        instance = this;
        Initialize();
    }

    public void Initialize()
    {
        // A second call must not subscribe again, or one default-camera request would start the
        // camera twice.
        if (_created) return;
        _created = true;
        ActivityManager.StartDefaultCamera += StartDefaultCamera;
    }

    protected override void OnDestroyed()
    {
        ActivityManager.StartDefaultCamera -= StartDefaultCamera;
        // Cleared only if it still points here, so a bar created later keeps its registration.
        if (instance == this) instance = null;
    }

    protected override void OnStart() => StartRoutine(RebuildWhenArAvailable());

    /// <summary>
    /// Asks once a second until AR is available, rebuilds the buttons a single time and then ends.
    /// </summary>
    private IEnumerator RebuildWhenArAvailable()
    {
        while (!SafeArAvailable()) yield return new WaitSeconds(1);
        RebuildCameraButtons();
    }

    private static bool SafeArAvailable()
    {
        try
        {
            return ARSystemAvailable();
        }
        catch (Exception)
        {
            // A failing query counts as not available yet, so the polling routine survives and
            // asks again.
            return false;
        }
    }

    protected override void OnActivate()
    {
        if (!CameraClassQOV.HasCameraPermission()) StartCameraPermissionNotifier();
        gotCameraPermissionEvent += RebuildCameraButtons;
        // Runs even without permission, so the bar has buttons at once; a later grant rebuilds
        // them through the handler added above.
        RebuildCameraButtons();
        ResetOtherContextButtons();
        WorkspaceContextManager.OnContextChanged += UpdateTogglesOnContextChange;
    }

    protected override void OnDeactivate()
    {
        gotCameraPermissionEvent -= RebuildCameraButtons;
        WorkspaceContextManager.OnContextChanged -= UpdateTogglesOnContextChange;
    }

    /// <summary>
    /// Null when there is no session; callers then skip the context change but still store the
    /// camera and raise its events.
    /// </summary>
    private static WorkspaceContextManager? ContextManager => Selvio.wsSesMngr?.currentSession?.contextManager;

    private static QOV.VideoSettings? Video => Settings.instance?.videoSettings;

    /// <summary>The template of an entry: disabled, front, then by the name: wide, telephoto or zoom, AR, plain.</summary>
    public SceneObject? TemplateFor(CameraIdentifier entry)
    {
        if (entry.name == CameraClassQOV.CAMERA_DISABLED) return disabledCameraButtonTemplate;
        if (entry.facing == CameraFacing.Front) return frontCameraButtonTemplate;
        var n = entry.name;
        if (n.Contains("Wide", StringComparison.Ordinal) || n.Contains("wide", StringComparison.Ordinal)) return wideCameraButtonTemplate;
        if (n.Contains("Telephoto", StringComparison.Ordinal) || n.Contains("telephoto", StringComparison.Ordinal)
            || n.Contains("Zoom", StringComparison.Ordinal) || n.Contains("zoom", StringComparison.Ordinal)) return telephotoCameraButtonTemplate;
        if (n.Contains("AR", StringComparison.Ordinal)) return arCameraButtonTemplate;
        return cameraButtonTemplate;
    }

    public void RebuildCameraButtons()
    {
        // Old buttons are destroyed before new ones are made; those already destroyed or without
        // an owner are skipped.
        foreach (var button in cameraButtons)
            if (!button.IsDestroyed && button.HasOwner) SceneObject.DestroyImmediate(button.Owner);
        cameraButtons.Clear();
        cameraIdentifiers = CameraClassQOV.GetCameraIdentifiers();
        var selected = ContextManager?.SelectedContext;
        for (int i = 0; i < cameraIdentifiers.Length; i++)
        {
            var entry = cameraIdentifiers[i];
            var template = TemplateFor(entry);
            var obj = template != null ? SceneObject.Instantiate(template, Owner) : new SceneObject("Camera button", Owner);
            obj.SetActive(true);
            var graphics = obj.GetComponent<ToggleGraphics>() ?? obj.AddComponent<ToggleGraphics>();
            var toggle = graphics.toggleToVisualize ??= obj.GetComponent<Toggle>() ?? obj.AddComponent<Toggle>();
            var label = entry.name == CameraClassQOV.CAMERA_DISABLED
                ? new UserFacingText("Disable camera", 428572610)
                : new UserFacingText("{0}", 1634939128, entry.name);
            if (graphics.tmpText != null) label.DisplayText(graphics.tmpText);
            obj.Name = label.TextForDisplay();
            // Both conditions are needed: with the whiteboard selected, the stored camera's button
            // stays off although its description matches.
            bool on = selected is { contextType: ContextType.Camera } && Video?.selectedCameraName == entry.description;
            if (on) currentCameraSelectedName = entry.name;
            // The state is set silently and before the handler is attached, so rebuilding the bar
            // never counts as choosing a camera.
            toggle.SetIsOnWithoutNotify(on);
            toggle.Group = toggleGroup;
            graphics.UpdateToggleVisualization();
            cameraButtons.Add(graphics);
            // The handler needs its own copy, because a for loop shares one variable across its
            // passes; with three cameras, every handler would otherwise report index 3.
            int index = i;
            toggle.ValueChanged += value => OnCameraToggle(entry, index, value);
        }
    }

    private void OnCameraToggle(CameraIdentifier entry, int index, bool on)
    {
        if (on)
        {
            currentCameraSelectedId = index;
            currentCameraSelectedName = entry.name;
            // Stored before the events and the context change below, so whatever they trigger
            // already reads the new camera name.
            if (Video != null) Video.selectedCameraName = entry.description;
            CoreEvent_CameraReset.triggerCameraChanged(index, entry.description);
            CoreEvent_CameraReset.triggerCameraReset();
            ContextManager?.SetLocalSelectedContextType(ContextType.Camera, true, currentCameraSelectedId);
            ActivityManager.PlayMutableAudioEffect.Invoke(SoundEffects.Click);
            return;
        }
        // Switching from one camera to another also turns the old toggle off. The context is
        // cleared only if the toggle turned off belongs to the current camera and no other button
        // is on.
        if (ContextManager?.SelectedContext is { contextType: ContextType.Camera } && entry.name == currentCameraSelectedName
            && !cameraButtons.Any(b => b.toggleToVisualize?.IsOn == true))
        {
            currentCameraSelectedName = "";
            ContextManager?.SetLocalSelectedContextType(ContextType.None, true, 0);
        }
    }

    public void UpdateTogglesOnContextChange(WorkspaceContext selected)
    {
        if (selected is { contextType: ContextType.Camera })
        {
            // With a camera selected, the camera toggles stay as they are and only the whiteboard
            // and screen-share buttons are refreshed.
            ResetOtherContextButtons();
            return;
        }
        foreach (var button in cameraButtons)
        {
            // Set without notification, since OnCameraToggle would otherwise treat this clearing
            // as the user's switch-off; the graphics are therefore refreshed explicitly.
            button.toggleToVisualize?.SetIsOnWithoutNotify(false);
            button.UpdateToggleVisualization();
        }
        ResetOtherContextButtons();
    }

    public void ResetOtherContextButtons()
    {
        // Null without a session or selected context; it then equals neither wanted type, and both
        // buttons go off.
        var type = ContextManager?.SelectedContext?.contextType;
        foreach (var (button, wanted) in new[] { (WhiteboardButton, ContextType.Whiteboard), (ScreenshareButton, ContextType.ScreenCapture) })
        {
            if (button == null) continue;
            button.toggleToVisualize?.SetIsOnWithoutNotify(type == wanted);
            button.UpdateToggleVisualization();
        }
    }

    public void StartDefaultCamera()
    {
        cameraIdentifiers ??= CameraClassQOV.GetCameraIdentifiers();
        if (cameraIdentifiers.Length == 0) return;
        var stored = Video?.selectedCameraName;
        // Falls back to the first entry when no description matches: with "B" stored and the list
        // A, C, camera A starts and its description replaces the stored one.
        var entry = cameraIdentifiers.FirstOrDefault(c => c.description == stored) ?? cameraIdentifiers[0];
        ContextManager?.SetLocalSelectedContextType(ContextType.Camera, true, 0);
        if (Video != null) Video.selectedCameraName = entry.description;
        currentCameraSelectedName = entry.name;
        CoreEvent_CameraReset.triggerCameraChanged(currentCameraSelectedId, entry.description);
        CoreEvent_CameraReset.triggerCameraReset();
    }
}
