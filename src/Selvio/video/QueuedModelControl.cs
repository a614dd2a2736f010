using Engine;

/// <summary>
/// The owner of one feature's current model. A listener may propose again while an announcement runs (a
/// context rolling a level back): that proposal waits until every listener has heard the current one, so
/// all of them end on the same level.
/// </summary>
public abstract class QueuedModelControl<TModel> : Behaviour where TModel : Model
{
    private readonly Queue<TModel> _pending = new();
    private bool _announcing;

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

    /// <summary>Turns one proposal into its transition, completes, stores and announces the model.</summary>
    protected abstract void Apply(TModel receivedModel);
}
