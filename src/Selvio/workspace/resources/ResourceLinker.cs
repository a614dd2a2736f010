using System.Collections;
using Engine;

/// <summary>
/// Keeps one shared component switched on while at least one holder needs it: the first link switches the
/// resource's object on, the last unlink switches it off at once or after <see cref="CloseDelaySeconds"/>.
/// The links are a set of distinct holders, not a counter.
/// </summary>
public class ResourceLinker : Behaviour
{
    public const float CloseDelaySeconds = 1.5f;

    /// <summary>The component switched on and off (a scene reference).</summary>
    public Component? resource;

    // The audio thread reads the links while the main thread changes them: every change publishes a new array.
    private volatile SharedResourceLink[] _links = Array.Empty<SharedResourceLink>();

    /// <summary>The holders in the order they linked; a snapshot safe to read from any thread.</summary>
    public IReadOnlyList<SharedResourceLink> links => _links;

    public event Action<SharedResourceLink>? OnLink;
    public event Action<SharedResourceLink>? OnUnlink;

    /// <summary>Whether the resource's object is switched on (its own switch: a parent may still hold it off).</summary>
    public bool ResourceActive => resource is { HasOwner: true, IsDestroyed: false } r && r.Owner.ActiveSelf;

    public void LinkResource(WorkspaceSession? session, string subResourceName) => LinkResource(session, 0, subResourceName);

    public void LinkResource(WorkspaceSession? session, long contextId, string subResourceName)
    {
        if (resource is { HasOwner: true, IsDestroyed: false } r && !r.Owner.ActiveSelf) r.Owner.SetActive(true);
        foreach (var existing in _links)
        {
            if (!existing.IsSame(subResourceName, session, contextId)) continue;
            OnLink?.Invoke(existing);
            return;
        }
        var link = new SharedResourceLink { inputName = subResourceName, session = session, contextId = contextId };
        _links = [.. _links, link];
        OnLink?.Invoke(link);
    }

    public void UnlinkResource(WorkspaceSession? session, string subResourceName, bool noDelay) =>
        UnlinkResource(session, 0, subResourceName, noDelay);

    public void UnlinkResource(WorkspaceSession? session, long contextId, string subResourceName, bool noDelay)
    {
        var current = _links;
        int index = Array.FindIndex(current, l => l.IsSame(subResourceName, session, contextId));
        if (index >= 0)
        {
            var removed = current[index];
            _links = current.Where((_, i) => i != index).ToArray();
            OnUnlink?.Invoke(removed);
        }
        if (_links.Length != 0 || !ResourceActive) return;
        // Without an active linker no delayed close can run; the resource closes at once rather than stay on.
        if (noDelay || !IsActiveAndEnabled) CloseResource();
        else StartRoutine(DelayedClose());
    }

    private IEnumerator DelayedClose()
    {
        yield return new WaitSeconds(CloseDelaySeconds);
        // A link made during the wait keeps the resource on.
        if (_links.Length == 0) CloseResource();
    }

    private void CloseResource()
    {
        if (ResourceActive) resource!.Owner.SetActive(false);
    }
}
