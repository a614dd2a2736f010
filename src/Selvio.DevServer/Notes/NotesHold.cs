namespace SelvioDevServer.Notes;

/// <summary>
/// A scripted slow answer: the request waits, before or after the service has acted on it, until the test
/// releases it (or the client goes away). Lets a test reach the moments in between: a reply that is slower
/// than the client's patience, a client killed after the service stored its upload.
/// </summary>
public sealed class NotesHold
{
    private readonly TaskCompletionSource _arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal NotesHold(string operation, bool afterAnswer) => (Operation, AfterAnswer) = (operation, afterAnswer);

    public string Operation { get; }

    /// <summary>Held after the service acted and before the reply goes out.</summary>
    public bool AfterAnswer { get; }

    /// <summary>Whether a request has reached the hold.</summary>
    public bool Reached => _arrived.Task.IsCompleted;

    public bool WaitReached(TimeSpan timeout) => _arrived.Task.Wait(timeout);

    public void Release() => _released.TrySetResult();

    internal async Task Wait(CancellationToken aborted)
    {
        _arrived.TrySetResult();
        await _released.Task.WaitAsync(aborted);
    }
}
