using System.Numerics;
using Engine;
using Engine.UI;
using QOV;

/// <summary>
/// The shared workspace's part of the main scene: the shared media components with their four linkers under
/// the shared-resources object; the quality, zoom, torch and screen-interaction channels with their
/// controls; the participant list with the sharing label; and the workspace hooks that reach other subsystems.
/// </summary>
public static class WorkspaceWiring
{
    /// <summary>The participant list's width: the column the call screen leaves it left of the shared view.</summary>
    private const float RowWidth = ScreensWiring.ViewLeft - 36;

    /// <summary>A participant row's height, and how many rows show before the list scrolls (the column's room above the view's provider status).</summary>
    private const float RowHeight = 34;

    /// <summary>How much of a row's height its own background fills.</summary>
    private const float RowFill = 32;
    private const int ListRows = 6;

    /// <summary>
    /// Builds the shared resources under <paramref name="shared"/> (every media component starts switched
    /// off) and connects the workspace's hooks.
    /// </summary>
    public static SharedResourceManager Build(SceneObject shared)
    {
        Connect();
        BuildControls(new SceneObject("WorkspaceControls", shared.Parent ?? shared));
        var manager = shared.AddComponent<SharedResourceManager>();
        manager.microphone = Resource<MicrophoneCapture>(shared, "Microphone");
        manager.audioPlayback = Resource<AudioPlayback>(shared, "AudioPlayback");
        manager.cameraCapture = Resource<CameraCapture>(shared, "CameraCapture");
        manager.screenCapture = Resource<ScreenCapture>(shared, "ScreenCapture");
        // The desktop's own screen is what a screen share sends; it runs while the screen capture does.
        var feed = manager.screenCapture.Owner.AddComponent<DesktopScreenFeed>();
        feed.screenCapture = manager.screenCapture;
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
        SharedResourceManager.ForceToSpeaker = iPhoneSpeaker.ForceToSpeaker;
        UserSettings.DefaultExportRootFolder = () => ExportRootFolder.Default(Application.PersistentDataPath);
    }

    /// <summary>The feature channels and their controls, the participant list and the screen-share toggle.</summary>
    private static void BuildControls(SceneObject controls)
    {
        controls.AddComponent<ImageQualityActivity>();
        controls.AddComponent<ImageZoomActivity>();
        controls.AddComponent<ImageFlashlightActivity>();
        controls.AddComponent<ContextInteractionActivity>();
        controls.AddComponent<ImageQualityControl>();
        controls.AddComponent<ImageZoomControl>();
        controls.AddComponent<ImageFlashlightControl>();

        var canvasObject = new SceneObject("Participants canvas", controls);
        canvasObject.AddComponent<Canvas>().SortOrder = ScreenKit.Layers.Panels;
        ScreenKit.Scaler(canvasObject);
        // The column left of the shared view, under the status bar: it covers neither the header's menu nor the bar.
        var panel = Box(canvasObject, "Participants", new Vector2(0, 1), new Vector2(24, -152), new Vector2(RowWidth, 40), new Color(0.1f, 0.1f, 0.1f, 0.8f));
        var viewing = TextTarget(panel, TypeScale.Body);
        // "Viewing: <name>" stops short of the count at the right end.
        viewing.Margin = new Vector4(8, 0, 48, 0);
        panel.AddComponent<CurrentSharingParticipantModelViewer>().viewingText = viewing;
        var count = Box(panel, "Count", new Vector2(1, 1), new Vector2(-4, -4), new Vector2(40, 32), new Color(0.2f, 0.4f, 0.7f, 1f));
        count.AddComponent<ParticipantsButton>().participantsNumber = TextTarget(count, TypeScale.Body, TextAnchor.MiddleCenter);
        // The rows hang below the panel in a view of ListRows rows; more participants scroll, with a bar.
        var viewport = new SceneObject("List view", panel);
        ScreenKit.Place(viewport, Vector2.Zero, Vector2.Zero, new Vector2(0, 1), new Vector2(0, -4), new Vector2(RowWidth, ListRows * RowHeight));
        viewport.AddComponent<Mask>();
        var scroll = viewport.AddComponent<ScrollRect>();
        var list = new SceneObject("List", viewport);
        scroll.Content = ScreenKit.Place(list, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(RowWidth, 0));
        // Thin enough to pass beside the rows' view buttons, which end 6 units short of the edge.
        ScreenKit.Scrollbar(scroll, 6);
        var browser = list.AddComponent<ParticipantListModelBrowser>();
        browser.targetListObject = list;
        // The rows keep their own size and stand RowHeight apart; the list grows with them, so the scroll view
        // knows how far they reach (the padding gives the last row its gap too).
        var column = list.AddComponent<VerticalLayoutGroup>();
        (column.Spacing, column.Padding) = (RowHeight - RowFill, new RectOffset(0, 0, 0, RowHeight - RowFill));
        list.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var view = list.AddComponent<UiList>();
        (view.listItemTemplate, view.modelSelectionName) = (RowTemplate(), nameof(SessionParticipantModel));
        // The panel shows only while a call with participants is set up or runs, not while one rings in over the
        // idle card; it stays active so its parts hear every list.
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        var shown = panel.AddComponent<ParticipantsShownInCall>();
        shown.group = group;
        shown.inCall = () => Selvio.wsSesMngr?.currentSession?.sessiontype is SessionType.ongoing or SessionType.outgoing;
        // The lane is the list's own until the chat panel, built with the main scene's screens, shares it (ChatWiring).
        shown.laneTaken = () => false;
        QOV.Activities.ActivityManager.SessionParticipantListModelChange.AddListener(models =>
        {
            shown.participants = models.Count;
            shown.Apply();
        });

        var screenShare = new SceneObject("ScreenShare", controls);
        var toggleGraphics = screenShare.AddComponent<ToggleGraphics>();
        toggleGraphics.toggleToVisualize = screenShare.AddComponent<Toggle>();
        screenShare.AddComponent<ScreenShareUI>().localControlToggle = toggleGraphics;
    }

    /// <summary>One participant row: name, connection, and the view and remove buttons as text.</summary>
    private static SceneObject RowTemplate()
    {
        var row = SceneObject.CreateTemplate("Participant row");
        var rect = row.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(RowWidth, RowFill);
        row.AddComponent<Image>().Color = new Color(0.15f, 0.15f, 0.15f, 0.85f);
        var button = row.AddComponent<ParticipantListButton>();
        button.nameLabel = TextTarget(Box(row, "Name", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(140, 30), new Color(0, 0, 0, 0)), TypeScale.Body);
        button.connectionStatusLabel = TextTarget(Box(row, "Connection", new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(84, 30), new Color(0, 0, 0, 0)), TypeScale.Caption);
        var viewBox = Box(row, "View", new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(78, 30), new Color(0.2f, 0.4f, 0.7f, 1f));
        button.viewButtonLabel = TextTarget(viewBox, TypeScale.Caption, TextAnchor.MiddleCenter);
        button.viewClick = viewBox.AddComponent<Button>();
        button.selectionHighlight = Box(row, "Highlight", new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(4, RowFill), new Color(0.3f, 0.8f, 0.3f, 1f));
        button.removeButton = Box(row, "Remove", new Vector2(1, 0.5f), new Vector2(-90, 0), new Vector2(80, 30), new Color(0.6f, 0.1f, 0.1f, 1f));
        button.removeButtonLabel = TextTarget(button.removeButton, TypeScale.Caption, TextAnchor.MiddleCenter);
        button.removeClick = button.removeButton.AddComponent<Button>();
        button.removeButtonStandIn = new SceneObject("RemoveStandIn", row);
        return row;
    }

    private static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        obj.AddComponent<Image>().Color = color;
        return obj;
    }

    /// <summary>A single line filling <paramref name="box"/>, which the workspace's components write through its text label.</summary>
    private static Label TextTarget(SceneObject box, float size, TextAnchor alignment = TextAnchor.MiddleLeft) =>
        ScreenKit.SingleLine(box, "Text", "", size, alignment, Color.White);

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
