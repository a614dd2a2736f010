/*
 * Keeps the control toggle and the shared ContextInteractionModel in step, in both directions. A
 * click changes the held model and the toggle at once and sends the model out as a proposal. An
 * announcement is compared with the held state, turned into a transition that sets the toggle, and
 * then stored as the new held model. The toggle is on only for Controlling; the other three states
 * show it off.
 */
using Engine;
using QOV.Activities;

/// <summary>The toggle that switches a shared screen between controlling it and guiding with annotations.</summary>
public sealed class ScreenShareUI : Behaviour, IModelReceiver<ContextInteractionModel, ContextInteractionState, ContextInteractionTransition>
{
    public ToggleGraphics? localControlToggle;
    public ContextInteractionModel contextInteractionObservedModel = new();
    public bool hasInitialized;

    protected override void OnCreate() => Initialize();

    public void Initialize()
    {
        if (hasInitialized) return;
        hasInitialized = true;
        ContextInteractionActivity.ContextInteractionModelAnnouncement.AddListener(OnReceiveModelChange);
    }

    protected override void OnDestroyed()
    {
        if (hasInitialized) ContextInteractionActivity.ContextInteractionModelAnnouncement.RemoveListener(OnReceiveModelChange);
    }

    public void OnReceiveModelChange(ContextInteractionModel receivedModel)
    {
        // The transition must be worked out first, because ImplementTransition overwrites the held
        // model it is compared with.
        var transition = ParseModelTransition(ParseCurrentModelStatus(contextInteractionObservedModel), ParseReceivedModelStatus(receivedModel));
        ImplementTransition(transition, receivedModel);
        // Replaces the received instance, stored by ImplementTransition, with a copy. Propose
        // writes to the held model's state, and without the copy that would change the announcer's
        // object.
        contextInteractionObservedModel = (ContextInteractionModel)receivedModel.CloneModel();
    }

    public ContextInteractionState ParseCurrentModelStatus(ContextInteractionModel receivedModel) => receivedModel.state;

    public ContextInteractionState ParseReceivedModelStatus(ContextInteractionModel receivedModel) => receivedModel.state;

    public ContextInteractionTransition ParseModelTransition(ContextInteractionState current, ContextInteractionState received)
    {
        // A value outside the enum counts as no change, so the default arm below is reached by
        // Hidden alone.
        if (!Enum.IsDefined(current) || !Enum.IsDefined(received) || current == received) return ContextInteractionTransition.Unchanged;
        return received switch
        {
            ContextInteractionState.Inactive => ContextInteractionTransition.Inactivate,
            ContextInteractionState.Controlling => ContextInteractionTransition.Control,
            ContextInteractionState.Guiding => ContextInteractionTransition.Guide,
            _ => ContextInteractionTransition.Hide,
        };
    }

    public object? ImplementTransition(ContextInteractionTransition transition, ContextInteractionModel model)
    {
        // Unchanged has no case: the toggle stays as it is, yet the model is still stored and
        // ModelStored still raised.
        switch (transition)
        {
            case ContextInteractionTransition.Control: ImplementControlMode(); break;
            case ContextInteractionTransition.Guide: ImplementGuidanceMode(); break;
            case ContextInteractionTransition.Inactivate: ImplementInactiveMode(); break;
            case ContextInteractionTransition.Hide: ImplementHiddenMode(); break;
        }
        contextInteractionObservedModel = model;
        ActivityManager.ModelStored.Invoke(model, Owner);
        return null;
    }

    public void ImplementControlMode() => ShowToggle(true);
    public void ImplementGuidanceMode() => ShowToggle(false);
    public void ImplementInactiveMode() => ShowToggle(false);
    public void ImplementHiddenMode() => ShowToggle(false);

    public void ProposeControlMode() => Propose(ContextInteractionState.Controlling);
    public void ProposeGuidanceMode() => Propose(ContextInteractionState.Guiding);
    public void ProposeInactiveMode() => Propose(ContextInteractionState.Inactive);
    public void ProposeHiddenMode() => Propose(ContextInteractionState.Hidden);

    /// <summary>The toggle's click: from guiding to controlling, from anything else to guiding.</summary>
    public void ToggleControlMode()
    {
        // Inactive and Hidden also lead to Guiding, so from those states it takes two clicks to
        // reach Controlling.
        if (contextInteractionObservedModel.state == ContextInteractionState.Guiding) ProposeControlMode();
        else ProposeGuidanceMode();
        ActivityManager.PlayMutableAudioEffect.Invoke(SoundEffects.Click);
    }

    private void Propose(ContextInteractionState state)
    {
        // The state is set before the proposal goes out, so an announcement that agrees yields
        // Unchanged. Example: a click while Guiding holds Controlling and turns the toggle on; if
        // Guiding is then announced, the states differ and Guide turns it off again.
        contextInteractionObservedModel.state = state;
        ShowToggle(state == ContextInteractionState.Controlling);
        ContextInteractionActivity.ContextInteractionModelProposal.Invoke(contextInteractionObservedModel);
    }

    private void ShowToggle(bool on)
    {
        // Set without notifying, so that an announced state is not taken for a click and proposed
        // back; the graphics are then updated by hand.
        localControlToggle?.toggleToVisualize?.SetIsOnWithoutNotify(on);
        localControlToggle?.UpdateToggleVisualization();
    }
}
