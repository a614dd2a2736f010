using Engine;
using QOV.Activities;

/// <summary>
/// The owner of one image setting's current model (quality, zoom, torch): each proposal becomes a transition
/// from the current state, the model is completed with the values of its level, stored and announced. A
/// listener may propose again while an announcement runs (a context rolling a level back): that proposal
/// waits until every listener has heard the current one, so all of them end on the same level.
/// </summary>
public abstract class QueuedModelControl<TModel, TState, TTransition> : Behaviour, IModelReceiver<TModel, TState, TTransition>
    where TModel : Model, new()
    where TState : struct, Enum
    where TTransition : struct, Enum
{
    private readonly Queue<TModel> _pending = new();
    private bool _announcing;

    protected TModel currentModel = new();

    /// <summary>The channel the views propose on.</summary>
    protected abstract Propose<TModel> Proposal { get; }

    /// <summary>The channel this owner announces the stored model on.</summary>
    protected abstract Announce<TModel> Announcement { get; }

    protected abstract TState StateOf(TModel model);

    /// <summary>The transition from the current to the received state; None for an unknown or unchanged state.</summary>
    public abstract TTransition ParseModelTransition(TState currentModelStatus, TState receivedModelStatus);

    /// <summary>Completes the model with the values of the transition's level; None leaves it as it is.</summary>
    protected abstract void SetProfile(TTransition transition, TModel model);

    protected override void OnCreate() => Proposal.AddListener(OnReceiveModelChange);

    protected override void OnDestroyed() => Proposal.RemoveListener(OnReceiveModelChange);

    public void OnReceiveModelChange(TModel receivedModel)
    {
        _pending.Enqueue(receivedModel);
        if (_announcing) return;
        _announcing = true;
        try
        {
            while (_pending.TryDequeue(out var next)) Apply(next);
        }
        finally
        {
            _announcing = false;
        }
    }

    private void Apply(TModel receivedModel)
    {
        var transition = ParseModelTransition(ParseCurrentModelStatus(currentModel), ParseReceivedModelStatus(receivedModel));
        ImplementTransition(transition, receivedModel);
        currentModel = (TModel)receivedModel.CloneModel();
    }

    public TState ParseCurrentModelStatus(TModel receivedModel) => StateOf(receivedModel);

    public TState ParseReceivedModelStatus(TModel receivedModel) => StateOf(receivedModel);

    public object? ImplementTransition(TTransition transitionToImplement, TModel receivedModel)
    {
        SetProfile(transitionToImplement, receivedModel);
        currentModel = receivedModel;
        ActivityManager.ModelStored.Invoke(receivedModel, Owner);
        Announcement.Invoke(receivedModel);
        return null;
    }
}
