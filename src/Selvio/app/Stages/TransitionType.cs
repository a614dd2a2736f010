namespace ComponentControllerNamespace;

public enum TransitionType
{
    forward = 0,
    backward = 1,
    execute = 2,
    hold = 3,
    /// <summary>Never resolved and never raised; kept for the numbering.</summary>
    unhold = 4,
    quit = 5,
    terminate = 6,
}
