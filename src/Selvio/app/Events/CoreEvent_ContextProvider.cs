/*
 * Sends a context provider's status, its id and up to three descriptions to a static event's
 * subscribers.
 */
using Engine;

public partial class CoreEvent_ContextProvider : Behaviour
{
    /// <summary>
    /// Each description may be null on its own, and nulls are passed on as they are, so handlers
    /// must cope with any of the three missing.
    /// </summary>
    public delegate void coreEventContextProviderDelegate(ContextStatus contextProvider, long contextProviderId, UserFacingText? firstDescription, UserFacingText? secondDescription, UserFacingText? thirdDescription);
    public static event coreEventContextProviderDelegate? coreEventContextProvider;

    public static void CallCoreEventContextProvider(ContextStatus contextProvider, long contextProviderId, UserFacingText? firstDescription, UserFacingText? secondDescription, UserFacingText? thirdDescription)
    {
        var handlers = coreEventContextProvider;
        handlers?.Invoke(contextProvider, contextProviderId, firstDescription, secondDescription, thirdDescription);
    }
}
