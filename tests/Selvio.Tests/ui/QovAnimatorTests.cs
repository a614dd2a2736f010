/*
 * Checks how an animator moves members of components, found by their names, when a menu's state
 * changes. Animated builds a menu with a cloned shared preset and activates it, which makes the
 * animator jump to the values of the starting state. Propose then sends a new state through
 * ActivityManager, and the tests run frames of 1/60 second and compare the members with the eased
 * values they compute themselves. Other tests call Interpolate and SetDestinationValue directly,
 * without a scene.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using QOV.Activities;

namespace SelvioTests.ui;

/// <summary>Tweens by member name following a menu's stored model: sampling, angles, integers, inactive objects, screen sizes.</summary>
public sealed class QovAnimatorTests : IDisposable
{
    private const double Frame = 1.0 / 60;
    private readonly EngineLoop _loop = new(new ManualClock());

    public void Dispose() => Scene.Clear();

    /// <summary>Made under an inactive parent and switched on afterwards, as the scene builds its objects.</summary>
    private static (UiMenu Menu, QovAnimator Animator, SceneObject Obj) Animated(int preset, UiMenuModelState state, SceneObject? parent = null,
        Action<SceneObject>? addComponents = null)
    {
        var holder = new SceneObject("holder", parent);
        // Everything below is assigned while the holder is inactive, because the animator needs
        // its model, its state and its presets when it is switched on.
        holder.SetActive(false);
        var obj = new SceneObject("menu", holder);
        obj.AddComponent<RectTransform>();
        obj.AddComponent<VerticalLayoutGroup>();
        addComponents?.Invoke(obj);
        var menu = obj.AddComponent<UiMenu>();
        menu.uiMenuModel.state = state;
        var animator = obj.AddComponent<QovAnimator>();
        // The preset is cloned because the shared list is static; the screen size test edits its
        // targets, and without a copy those edits would reach other tests.
        animator.localAnimations.Add((QovAnimation)QovAnimations.SharedUiAnimations[preset].Clone());
        animator.targetModelComponent = menu;
        holder.SetActive(true);
        return (menu, animator, obj);
    }

    /// <summary>
    /// Goes through the same event that proposals use, instead of writing the menu's model, so the
    /// animator hears the change as a listener.
    /// </summary>
    private static void Propose(UiMenu menu, UiMenuModelState state) => ActivityManager.UiMenuProposedModelChange.Invoke(menu.Proposal(state));

    private static float Smooth(double c) => EngineMath.SmoothStep01((float)c);

    [Fact]
    public void A_closing_menu_eases_spacing_and_position_to_their_closed_values_then_switches_off_and_opening_switches_it_on_first()
    {
        var (menu, _, obj) = Animated(3, UiMenuModelState.Opened);
        var rect = obj.GetComponent<RectTransform>()!;
        var column = obj.GetComponent<VerticalLayoutGroup>()!;
        // Start-up jumps to the opened values before anything is drawn.
        Assert.Equal((0f, new Vector3(0, -105, 0)), (column.Spacing, rect.LocalPosition));
        _loop.RunFrames(2, Frame); // the frame time is a frame's from now on

        Propose(menu, UiMenuModelState.Closed);
        // The first step is already visible right after the proposal, before another frame has
        // run, so the expected completion starts at one frame. Each frame adds (1/60) / 0.3, or
        // 1/18. At completion 0.5 the easing gives 0.5, so spacing is -57.5 and y is -52.5.
        var completion = Frame / 0.3;
        for (var frame = 0; completion <= 1; frame++)
        {
            Assert.Equal(-115 * Smooth(completion), column.Spacing, 2);
            Assert.Equal(-105 + 105 * Smooth(completion), rect.LocalPosition.Y, 2);
            // The object has to stay active until the tween is over.
            Assert.True(obj.ActiveSelf);
            _loop.RunFrames(1, Frame);
            completion += Frame / 0.3;
        }
        // One more frame takes the completion past 1; the closed values are then exact, without a
        // tolerance, and the object goes off.
        _loop.RunFrames(1, Frame);
        Assert.Equal((-115f, Vector3.Zero), (column.Spacing, rect.LocalPosition));
        Assert.False(obj.ActiveSelf);

        Propose(menu, UiMenuModelState.Opened);
        // Read before any frame runs: opening activates the object within the proposal itself.
        Assert.True(obj.ActiveSelf);
        _loop.RunFrames(30, Frame);
        Assert.Equal((0f, new Vector3(0, -105, 0)), (column.Spacing, rect.LocalPosition));
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void Angles_turn_the_short_way()
    {
        var (menu, _, obj) = Animated(1, UiMenuModelState.Closed);
        var rect = obj.GetComponent<RectTransform>()!;
        Assert.Equal(25f, rect.LocalEulerAngles.Z, 3);
        Propose(menu, UiMenuModelState.Opened);
        var seen = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            // Angles are read as 0 to 360, so those above 180 are turned into negative ones, 335
            // into -25, to make the path comparable.
            seen.Add(rect.LocalEulerAngles.Z > 180 ? rect.LocalEulerAngles.Z - 360 : rect.LocalEulerAngles.Z);
            _loop.RunFrames(1, Frame);
        }
        // The turn starts at 25 and must fall through 0 into the negative angles. The long way
        // round would climb above 25 and leave the range.
        Assert.All(seen, z => Assert.InRange(z, -90.01f, 25.01f));
        Assert.Contains(seen, z => MathF.Abs(z) < 10);
        // From 335 to 25 the plain difference is -310, and the short way is +50. The end is
        // therefore 385, the same direction as 25, and half-way is 360.
        Assert.Equal(new Vector3(0, 0, 385), QovAnimator.Interpolate(new Vector3(0, 0, 335), new Vector3(0, 0, 25), 1f, isAngles: true));
        Assert.Equal(new Vector3(0, 0, 360), QovAnimator.Interpolate(new Vector3(0, 0, 335), new Vector3(0, 0, 25), 0.5f, isAngles: true));
    }

    [Fact]
    public void Under_an_inactive_parent_the_values_are_set_at_once_and_the_state_is_recorded()
    {
        var parent = new SceneObject("parent");
        var (menu, animator, obj) = Animated(5, UiMenuModelState.Closed, parent);
        var rect = obj.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(0, 95), rect.AnchoredPosition);
        // Switching off the outer parent leaves the menu's own flag alone but makes it inactive in
        // the scene. No frame runs in this test, so the new position can only come from the
        // proposal.
        parent.SetActive(false);
        Propose(menu, UiMenuModelState.Opened);
        Assert.Equal(new Vector2(0, -95), rect.AnchoredPosition);
        Assert.Equal(1, animator.currentAnimationStatusIndex);
    }

    /// <summary>
    /// The animator finds the field through the text "count" in the target's settings, so renaming
    /// the field means changing that text too.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int count = 0;
    }

    [Fact]
    public void An_integer_member_shows_the_truncated_interpolation_and_ends_exactly()
    {
        var holder = new SceneObject("holder");
        holder.SetActive(false);
        var counter = holder.AddComponent<Counter>();
        var menu = holder.AddComponent<UiMenu>();
        var animator = holder.AddComponent<QovAnimator>();
        var preset = new QovAnimation();
        // Index 1 is the state that Opened selects. State 0 has no target here, so count keeps its
        // 0 until the proposal.
        var target = new AnimationProperties { statusIndex = 1, targetComponent = counter, targetVariableChoiceName = "count", animationDurationInSeconds = 1 };
        target.targetDestinationValue = 7;
        preset.AnimationTargets.Add(target);
        animator.localAnimations.Add(preset);
        animator.targetModelComponent = menu;
        holder.SetActive(true);
        _loop.RunFrames(2, Frame);
        Propose(menu, UiMenuModelState.Opened);
        var completion = Frame;
        while (completion <= 1)
        {
            // The cast cuts off the fraction: half-way, 7 * 0.5 = 3.5 shows as 3.
            Assert.Equal((int)(7 * Smooth(completion)), counter.count);
            _loop.RunFrames(1, Frame);
            completion += Frame;
        }
        // Truncation would leave 6 for any completion short of 1, so the end value has to be
        // written exactly once the time is over.
        _loop.RunFrames(2, Frame);
        Assert.Equal(7, counter.count);
    }

    [Fact]
    public void A_screen_size_change_makes_dependent_members_jump_to_that_sizes_value()
    {
        var (_, animator, obj) = Animated(5, UiMenuModelState.Closed);
        var rect = obj.GetComponent<RectTransform>()!;
        var column = obj.GetComponent<VerticalLayoutGroup>()!;
        var dependent = animator.localAnimations[0].AnimationTargets[0]; // state 0: anchored position
        dependent.isAnimationScreenSizeDependent = true;
        // Index 2 holds the value for TightPortrait, the size announced below.
        dependent.SetDestinationValue(2, new Vector2(0, 40));
        // This target has a value at index 2 as well but is not marked as dependent on the screen
        // size, so it must use 12 from index 0 and not 99.
        var plain = new AnimationProperties { statusIndex = 0, targetComponent = column, targetVariableChoiceName = "spacing" };
        plain.SetDestinationValue(0, 12f);
        plain.SetDestinationValue(2, 99f);
        animator.localAnimations[0].AnimationTargets.Add(plain);

        ActivityManager.ScreenSizeModelChange.Invoke(new ScreenSizeModel { state = ScreenSizeModelState.TightPortrait });
        // No frame has run since the announcement, so the value is set at once and not eased.
        Assert.Equal(new Vector2(0, 40), rect.AnchoredPosition);
        Assert.Equal(12f, column.Spacing);
    }

    [Theory]
    [InlineData(3, "Vector3")]
    [InlineData(2, "int")]
    [InlineData(1, "float")]
    [InlineData(0, "Vector2")]
    public void A_destination_takes_its_type_from_the_value_and_pads_the_list_with_the_default(int kind, string type)
    {
        // The vectors and numbers share no common type, so each arm is boxed as object with its
        // own type and 4 stays an int. The kind number is needed because attributes cannot hold
        // vectors.
        object value = kind switch { 3 => new Vector3(1, 2, 3), 2 => 4, 1 => 5f, _ => new Vector2(6, 7) };
        var target = new AnimationProperties();
        target.SetDestinationValue(2, value);
        Assert.Equal(type, target.variableType);
        Assert.Equal(value, target.GetDestinationValue(2));
        // Index 3 lies past the last stored value, and reading it gives something other than the
        // value at 2.
        Assert.NotEqual(value, target.GetDestinationValue(3));
        // A string is not a supported type, and trying to store one leaves the type found earlier
        // in place.
        target.SetDestinationValue(1, "text");
        Assert.Equal(type, target.variableType);
    }
}
