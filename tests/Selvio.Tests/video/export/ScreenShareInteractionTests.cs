/*
 * Runs the screen-capture component and the annotation-free screenshot inside a SpineHarness
 * scene. For the interaction, a listener on the proposal activity collects each proposed state in
 * _proposed, while the tests switch the component on and off or tell it of a selected context. For
 * the screenshot, the test advances the harness clock and steps the loop by hand, so nearly a
 * minute of waiting passes without real delay.
 */
using QOV.Activities;
using SelvioTests.app;

namespace SelvioTests.video.export;

/// <summary>
/// The screen-capture component's part in the screen-share interaction, and the screenshot without
/// annotations, in the headless main scene on the manual clock.
/// </summary>
public sealed class ScreenShareInteractionTests : IDisposable
{
    readonly SpineHarness _h = new();
    readonly List<ContextInteractionState> _proposed = new();
    /// <summary>
    /// Kept in a field because RemoveListener needs the same delegate that was added.
    /// </summary>
    readonly ActivityAction<ContextInteractionModel> _listen;

    public ScreenShareInteractionTests()
    {
        _listen = m => _proposed.Add(m.state);
        ContextInteractionActivity.ContextInteractionModelProposal.AddListener(_listen);
    }

    public void Dispose()
    {
        ContextInteractionActivity.ContextInteractionModelProposal.RemoveListener(_listen);
        _h.Dispose();
    }

    /// <summary>
    /// The received state alone names the transition, unless it equals the current one or is no
    /// defined state, such as 7; both of those give Unchanged.
    /// </summary>
    [Theory]
    [InlineData(ContextInteractionState.Inactive, ContextInteractionState.Inactive, ContextInteractionTransition.Unchanged)]
    [InlineData(ContextInteractionState.Inactive, ContextInteractionState.Controlling, ContextInteractionTransition.Control)]
    [InlineData(ContextInteractionState.Controlling, ContextInteractionState.Guiding, ContextInteractionTransition.Guide)]
    [InlineData(ContextInteractionState.Guiding, ContextInteractionState.Inactive, ContextInteractionTransition.Inactivate)]
    [InlineData(ContextInteractionState.Controlling, ContextInteractionState.Hidden, ContextInteractionTransition.Hide)]
    [InlineData(ContextInteractionState.Controlling, (ContextInteractionState)7, ContextInteractionTransition.Unchanged)]
    public void Transitions_go_towards_the_received_state(ContextInteractionState current, ContextInteractionState received, ContextInteractionTransition expected) =>
        Assert.Equal(expected, _h.S.SharedResources.screenCapture!.ParseModelTransition(current, received));

    [Fact]
    public void Selecting_the_screen_capture_context_proposes_control_and_another_context_inactivity()
    {
        _h.S.WorkspaceObject.SetActive(true);
        var contexts = _h.S.Workspace.currentSession!.contextManager!;
        var screen = _h.S.SharedResources.screenCapture!;
        // The pause panel proposes guiding whenever the focused view's pause is told; that is not this test's.
        _proposed.Clear();
        // Switched on (a screen-capture context links it), it takes control.
        screen.Owner.SetActive(true);
        Assert.Equal([ContextInteractionState.Controlling], _proposed);
        // Camera comes first because the component is controlling by now, so each of the two
        // rounds has to change its state.
        foreach (var (type, expected) in new[] { (ContextType.Camera, ContextInteractionState.Inactive), (ContextType.ScreenCapture, ContextInteractionState.Controlling) })
        {
            contexts.SetSelectedContext(type, 0);
            var context = contexts.SelectedContext!;
            Assert.Equal(type, context.contextType);
            // Drops whatever was proposed up to here, so that exactly one proposal has to come
            // from OnReceiveContextChange.
            _proposed.Clear();
            screen.OnReceiveContextChange(context);
            Assert.Equal([expected], _proposed);
            // The proposal reached the component itself: it is the current model now.
            Assert.Equal(expected, screen.currentContextInteractionModel.state);
        }
        // Switched off, it lets go.
        screen.Owner.SetActive(false);
        Assert.Equal(ContextInteractionState.Inactive, screen.currentContextInteractionModel.state);
    }

    [Fact]
    public void The_screenshot_without_annotations_hides_them_and_saves_after_51_s_at_the_latest()
    {
        _h.S.WorkspaceObject.SetActive(true);
        var contexts = _h.S.Workspace.currentSession!.contextManager!;
        var context = new WorkspaceContext { contextId = 9, contextType = ContextType.Camera };
        var annotations = new Engine.SceneObject("annotations");
        // Both components sit on the one annotations object, so its ActiveSelf tells whether the
        // annotations are hidden.
        context.scene = annotations.AddComponent<ContextScene>();
        context.scene.sceneManager = annotations.AddComponent<SceneManager>();
        // This context has no picture, so the save ends in the no-content error, and that error
        // marks the moment the screenshot was attempted.
        contexts.focusedContext = context;
        _h.S.Exports.WithoutAnnotations.SaveImageWithoutAnnotations();
        bool hiddenSeen = false;
        double saved = -1;
        // Each round is 0.05 s of clock time. If no error comes within 70 s, saved stays -1 and
        // fails the range check below.
        for (double t = 0; t < 70 && saved < 0; t += 0.05)
        {
            _h.Clock.Advance(0.05);
            _h.Loop.Step();
            // The annotations are hidden only for a while, so one sighting in any step is
            // remembered.
            hiddenSeen |= !annotations.ActiveSelf;
            if (_h.Errors.Any(e => e.Text == CaptureScreenshot.NoContentText)) saved = t;
        }
        Assert.True(hiddenSeen, "the annotations were hidden");
        // 4 s and 51 s make 55; the upper bound leaves 2 s for the pauses.
        Assert.InRange(saved, 55, 57); // 4 s for the raw frame, the pauses, then 51 checks a second apart
        // Another 20 steps of 0.05 s give the annotations one second to come back after the save.
        for (int i = 0; i < 20; i++)
        {
            _h.Clock.Advance(0.05);
            _h.Loop.Step();
        }
        Assert.True(annotations.ActiveSelf, "the annotations came back");
    }
}
