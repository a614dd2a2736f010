/*
 * Starts the scene's behaviours once on creation, then waits for the main stage's execute
 * transition while active. That transition runs a routine that either goes forward into the main
 * interface or, when _toMain is false, hands over to SelvioQuit's quit routine.
 */
using System.Collections;
using ComponentControllerNamespace;
using Engine;

/// <summary>The root component: initialises the system's behaviours and answers the main stage.</summary>
public sealed class SelvioMain : Behaviour
{
    public bool _isMain = true;
    public bool _isSelvioMainHold = true;
    public bool _toMain = true;

    // Set in the scene.
    public ComponentController? _componentController;
    public SelvioQuit? _selvioQuit;

    protected override void OnCreate()
    {
        if (Application.Platform is RuntimePlatform.OSXPlayer)
            DesktopWindow.RequestWindowed(1024, 640);
        // The array is a snapshot, so an Initialize that adds or removes behaviours cannot disturb
        // the loop. The catch inside it lets the remaining behaviours start when one throws.
        foreach (var behaviour in Scene.FindObjectsOfType<SelvioBehaviour>(includeInactive: true).ToArray())
        {
            try
            {
                behaviour.Initialize();
            }
            catch (Exception e)
            {
                DebugLog.LogException(e, $"initialising {behaviour}");
            }
        }
        Application.IsPlaying = true;
    }

    protected override void OnActivate() => ComponentController.CoreEventStateTransition += LaunchSelvioMainInterface;

    protected override void OnDeactivate() => ComponentController.CoreEventStateTransition -= LaunchSelvioMainInterface;

    public void LaunchSelvioMainInterface(TransitionContext transitionContext, TransitionType transitionType)
    {
        if (transitionContext != TransitionContext.main || transitionType != TransitionType.execute) return;
        StartRoutine(ExecuteSelvioMainInterface(), nameof(ExecuteSelvioMainInterface));
    }

    private IEnumerator ExecuteSelvioMainInterface()
    {
        // Clearing _isMain here also blocks the forward step below, so a run that quits never
        // enters the main interface as well.
        if (!_toMain)
        {
            _isMain = false;
            _selvioQuit?.StartRoutine(_selvioQuit.ApplicationQuitAndYield(), nameof(SelvioQuit.ApplicationQuitAndYield));
        }
        if (_isMain) _componentController?.StartResolve(TransitionContext.main, TransitionType.forward);
        _isSelvioMainHold = false;
        yield return null;
    }
}
