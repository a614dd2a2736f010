/*
 * Drives one row of the participant list. A row gets its first model and its index through
 * NewModelInstance, then refreshes itself from every published participant list that holds a
 * matching entry. Both paths end in RefreshView, which stores the model and redraws the labels,
 * buttons and highlight from it. The click handlers act on that stored model, so they reflect the
 * last refresh: viewing asks the context manager to change the provider, removing raises an event
 * for others to handle.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using QOV.Activities;

/// <summary>
/// One participant row: name, "This device", the view button that makes that participant's device the
/// provider, and the remove button for a participant who has not joined yet.
/// </summary>
public sealed class ParticipantListButton : Behaviour
{
    /// <summary>
    /// Null until the first model arrives; until then list updates are ignored, a view click
    /// reports an error and a remove click does nothing.
    /// </summary>
    public SessionParticipantModel? storedModel;
    public ITextLabel? nameLabel, removeButtonLabel, viewButtonLabel, connectionStatusLabel;
    public SceneObject? removeButton, removeButtonStandIn, selectionHighlight;
    public ToggleGraphics? viewButton;
    /// <summary>The row's clickable view and remove buttons.</summary>
    public Engine.UI.Button? viewClick, removeClick;
    public int listIndex;
    public bool hasInitialized;

    protected override void OnCreate()
    {
        Initialize();
        // A template row listens for models but gets no click handlers; removing them again in
        // OnDestroyed then simply does nothing.
        if (Owner.IsTemplate) return;
        if (viewClick != null) viewClick.Clicked += onReceiveShareClick;
        if (removeClick != null) removeClick.Clicked += onReceiveRemoveclick;
    }

    public void Initialize()
    {
        // Initialize can run before OnCreate; the guard keeps a second call from adding the
        // listeners twice.
        if (hasInitialized) return;
        hasInitialized = true;
        ActivityManager.NewModelInstance.AddListener(ReceiveInitialModel);
        ActivityManager.SessionParticipantListModelChange.AddListener(UpdateModel);
    }

    protected override void OnDestroyed()
    {
        ActivityManager.NewModelInstance.RemoveListener(ReceiveInitialModel);
        ActivityManager.SessionParticipantListModelChange.RemoveListener(UpdateModel);
        if (viewClick != null) viewClick.Clicked -= onReceiveShareClick;
        if (removeClick != null) removeClick.Clicked -= onReceiveRemoveclick;
    }

    public void ReceiveInitialModel(Model model, SceneObject target, int index)
    {
        // The event reaches all listening rows, so each one picks out the call aimed at its own
        // object.
        if (target != Owner || model is not SessionParticipantModel participant) return;
        listIndex = index;
        RefreshView(participant);
    }

    public void UpdateModel(List<SessionParticipantModel> list)
    {
        if (storedModel == null) return;
        // Both ids must match: a row holding device 0 of user 7 ignores an entry with device 5 of
        // user 7. The row keeps its listIndex, since the entry's position is not read here.
        foreach (var model in list)
            if (model.deviceId == storedModel.deviceId && model.userId == storedModel.userId) RefreshView(model);
    }

    public void RefreshView(SessionParticipantModel model)
    {
        storedModel = model;
        bool sharing = model.state == ContextStatus.sharing;
        selectionHighlight?.SetActive(sharing);
        string name = model.firstName + " " + model.lastName;
        if (!string.IsNullOrWhiteSpace(model.description)) name += " - " + model.description;
        LabelWriter.Show(nameLabel, "{0}", name);
        if (model.deviceId == InitializationManager._deviceId) LabelWriter.Show(connectionStatusLabel, "This device");
        else LabelWriter.Show(connectionStatusLabel, "{0}", "");
        string index = listIndex.ToString(CultureInfo.InvariantCulture);
        // Device id 0 marks a participant who has not joined: the row then offers removal, and a
        // view click is refused.
        bool notJoined = model.deviceId == 0;
        removeButton?.SetActive(notJoined);
        removeButtonStandIn?.SetActive(!notJoined);
        if (notJoined) LabelWriter.Show(removeButtonLabel, "Remove {0}", index);
        LabelWriter.Show(viewButtonLabel, sharing ? "Viewing {0}" : "View {0}", index);
        // Set without notifying, so that showing the state does not count as a user's change; the
        // graphics therefore need the explicit update that follows.
        viewButton?.toggleToVisualize?.SetIsOnWithoutNotify(sharing);
        viewButton?.UpdateToggleVisualization();
    }

    /// <summary>The view button: that participant's device becomes the provider.</summary>
    public void onReceiveShareClick()
    {
        if (!InitializationManager._isConnected)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("Offline: Swap not possible"), 2, true);
            return;
        }
        if (storedModel is not { deviceId: not 0 } model)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("User has not joined the call yet"), 2, true);
            return;
        }
        Selvio.wsSesMngr?.currentSession?.contextManager?.ModifyContextProvider(model.deviceId, true);
    }

    public void onReceiveRemoveclick()
    {
        if (storedModel != null) ActivityManager.RemoveParticipantFromCall.Invoke(storedModel);
    }
}
