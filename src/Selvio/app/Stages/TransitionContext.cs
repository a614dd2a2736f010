namespace ComponentControllerNamespace;

/// <summary>The stages of the application's life, in walking order.</summary>
public enum TransitionContext
{
    main = 0,
    initialization = 1,
    connection = 2,
    registration = 3,
    login = 4,
    session = 5,
    call = 6,
}
