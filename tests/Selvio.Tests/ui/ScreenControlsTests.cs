/*
 * Exercises the call view's controls, mostly through the main scene that SpineHarness builds, and
 * a few components alone. Presses are made by calling OnPointerClick directly; the results are
 * read from labels, slider values, settings or the proposals the buttons send. The constructor
 * subscribes to the static error and notification events, which fill _errors and _notices, and
 * installs a manual input source for the key test. Dispose undoes both, so a finished test's lists
 * receive nothing more. InCallView has to come first where a test needs controls that are visible
 * only during a call.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using QOV.StatusBar;
using SelvioTests.app;

namespace SelvioTests.ui;

/// <summary>
/// The call view's and the workflow panel's controls: image quality and zoom, rotation, the sliders and the
/// phone input's filter, the status and volume bars, the participants banner, and closing on "back", each
/// through the main scene where it lives.
/// </summary>
public sealed class ScreenControlsTests : IDisposable
{
    private readonly ManualInputSource _input = new();
    private readonly List<(string? Text, float Seconds)> _errors = new();
    /// <summary>The notices that are not errors: in the notification's style.</summary>
    private readonly List<(string? Text, float Seconds)> _notices = new();

    public ScreenControlsTests()
    {
        Input.SetSource(_input);
        CoreEventErrorClass.coreEventError += OnError;
        CoreEventNotificationClass.coreEventNotification += OnNotice;
    }

    public void Dispose()
    {
        // The events are static: without this, each finished test object would stay subscribed and
        // go on collecting messages.
        CoreEventErrorClass.coreEventError -= OnError;
        CoreEventNotificationClass.coreEventNotification -= OnNotice;
        Input.Reset();
    }

    private void OnError(UserFacingText? text, float seconds, bool sound) => _errors.Add((text?.TextForDisplay(), seconds));

    private void OnNotice(UserFacingText? text, float seconds, bool queue) => _notices.Add((text?.TextForDisplay(), seconds));

    [Fact]
    public void Quality_and_zoom_buttons_follow_the_announced_level_and_propose_the_next()
    {
        using var h = new SpineHarness();
        var c = InCallView(h);
        var proposedQuality = new List<ImageQualityState>();
        var proposedZoom = new List<ImageZoomState>();
        // The delegates are kept in variables so that the finally block can remove the very same
        // ones; a lambda written again there would not match.
        QOV.Activities.ActivityAction<ImageQualityModel> onQuality = m => proposedQuality.Add(m.state);
        QOV.Activities.ActivityAction<ImageZoomModel> onZoom = m => proposedZoom.Add(m.state);
        ImageQualityActivity.ImageQualityModelProposal.AddListener(onQuality);
        ImageZoomActivity.ImageZoomModelProposal.AddListener(onZoom);
        try
        {
            // Later quality announcements are told even when the level stays (the first after start was the owner's).
            foreach (var (state, label) in new[] { (ImageQualityState.Medium, "MQ"), (ImageQualityState.Medium, "MQ"), (ImageQualityState.Raw, "MQ"), (ImageQualityState.Low, "LQ") })
            {
                ImageQualityActivity.ImageQualityModelAnnouncement.Invoke(new ImageQualityModel { state = state });
                Assert.Equal(label, c.Quality.qualityLevelText!.Text);
            }
            // The repeated Medium is expected twice. The filter on "Quality" leaves out other
            // notices the scene may raise.
            Assert.Equal(["Medium Quality Selected", "Medium Quality Selected", "Raw Quality Selected", "Low Quality Selected"], _notices.Where(e => e.Text?.Contains("Quality") == true).Select(e => e.Text));
            Assert.All(_notices.Where(e => e.Text?.Contains("Quality") == true), e => Assert.Equal(5, e.Seconds));
            Assert.DoesNotContain(_errors, e => e.Text?.Contains("Selected") == true); // a choice made is no error
            Assert.False(c.Quality.toggleGraphics!.modelStatusToVisualize);

            ImageQualityActivity.ImageQualityModelAnnouncement.Invoke(new ImageQualityModel { state = ImageQualityState.Raw });
            // A press only proposes a level. With Raw announced, the next one is Low, which is
            // checked further down.
            c.QualityButton.OnPointerClick(new PointerEventData());
            // Every zoom announcement tells, the first included, with the factor in lower case.
            ImageZoomActivity.ImageZoomModelAnnouncement.Invoke(new ImageZoomModel { state = ImageZoomState.zoom8X });
            Assert.Equal(("8X", true), (c.Zoom.zoomLevelText!.Text, c.Zoom.toggleGraphics!.modelStatusToVisualize));
            Assert.Contains(("8x Zoom Selected", 5f), _notices);
            // 8X is followed by 1X, so the zoom steps wrap round as the quality steps do.
            c.ZoomButton.OnPointerClick(new PointerEventData());
            Assert.Contains(ImageQualityState.Low, proposedQuality);
            Assert.Contains(ImageZoomState.zoom1X, proposedZoom);
        }
        finally
        {
            ImageQualityActivity.ImageQualityModelProposal.RemoveListener(onQuality);
            ImageZoomActivity.ImageZoomModelProposal.RemoveListener(onZoom);
        }
    }

    [Fact]
    public void The_first_quality_announcement_is_shown_without_a_message()
    {
        var button = new SceneObject("quality").AddComponent<QualityButton>();
        // The component is called without a scene view or label. The first call is silent and the
        // second, with the same level, is told, so the notice depends on the count of
        // announcements and not on a change.
        button.OnReceiveModelChange(new ImageQualityModel { state = ImageQualityState.High });
        Assert.Empty(_notices);
        button.OnReceiveModelChange(new ImageQualityModel { state = ImageQualityState.High });
        Assert.Equal([("High Quality Selected", 5f)], _notices);
        Scene.Clear();
    }

    /// <summary>
    /// High and Raw both lead back to Low.
    /// </summary>
    [Theory]
    [InlineData(ImageQualityState.Low, ImageQualityState.Standard)]
    [InlineData(ImageQualityState.High, ImageQualityState.Low)]
    [InlineData(ImageQualityState.Raw, ImageQualityState.Low)]
    public void Quality_steps_round(ImageQualityState from, ImageQualityState to) => Assert.Equal(to, QualityButton.Next(from));

    [Fact]
    public void Rotation_steps_a_quarter_turn_in_memory()
    {
        using var h = new SpineHarness();
        var video = h.S.Settings.videoSettings!;
        InCallView(h);
        // The values run from 1 to 4 and wrap to 1. The unset 0 also goes to 1, and so does 7,
        // which is out of range.
        foreach (var (from, to) in new[] { (0, 1), (1, 2), (3, 4), (4, 1), (7, 1) })
        {
            video.cameraRotation = from;
            h.S.Screens.Controls.RotationButton.OnPointerClick(new PointerEventData());
            Assert.Equal(to, video.cameraRotation);
        }
    }

    [Fact]
    public void Sliders_step_the_wrong_way_round_and_draw_their_knob_clamped()
    {
        var slider = new SceneObject("slider").AddComponent<Slider>();
        (slider.MinValue, slider.MaxValue) = (-500, 500);
        slider.Value = 10.4f;
        // Minus adds the step and Plus subtracts it, and the fraction of the result is cut off
        // towards zero: 10.4 + 20 = 30.4 becomes 30, and 10.4 - 20 = -9.6 becomes -9, where
        // rounding first would give -10.
        SliderSteps.Minus(slider, 20);
        Assert.Equal(30, slider.Value);
        slider.Value = 10.4f;
        SliderSteps.Plus(slider, 20);
        Assert.Equal(-9, slider.Value);
        // Shown values are whole multiples of 48: 100 gives 2 * 48 = 96 and 200 gives 4 * 48 =
        // 192. Negative values mirror this, as rounding down would turn -100 into -144.
        foreach (var (value, shown) in new[] { (100f, 96f), (-100f, -96f), (200f, 192f) })
            Assert.Equal(shown, MenuHorizontalSliderControlClass.Shown(value, 48, stepped: true));
        var knob = new SceneObject("knob").AddComponent<RectTransform>();
        var horizontal = new SceneObject("h").AddComponent<MenuHorizontalSliderControlClass>();
        (horizontal.controlSlider, horizontal.sliderButton) = (slider, knob);
        slider.Value = 200;
        horizontal.AnimateControlButtonFunction();
        // The stepped position stays at 192 while the knob itself is held at 120, so the limit
        // applies to the drawing only.
        Assert.Equal((192f, 120f), (horizontal.buttonPosition, knob.Owner.Transform.Position.X));
        Scene.Clear();
    }

    [Fact]
    public void The_pen_size_slider_of_the_call_view_turns_its_knob_and_sets_the_symbol_scale()
    {
        using var h = new SpineHarness();
        var c = InCallView(h);
        c.PenSizeSlider.Value = 0;
        // Here too, minus raises the value, in steps of 3, and the knob's angle follows the value
        // one to one.
        c.PenSizeMinus.OnPointerClick(new PointerEventData());
        Assert.Equal(3, c.PenSizeSlider.Value);
        Assert.Equal(3, c.PenSize.buttonAngle);
        // 1 at the slider's minimum, 0 at its maximum: -15 .. 15.
        Assert.Equal(0.4f, UiEventScaleClass.symbolScale, 3);
        // Eight more steps would reach 3 + 24 = 27; the slider stops at its maximum of 15.
        for (var i = 0; i < 8; i++) c.PenSizeMinus.OnPointerClick(new PointerEventData());
        Assert.Equal(15, c.PenSizeSlider.Value);
        c.PenSizePlus.OnPointerClick(new PointerEventData());
        Assert.Equal(12, c.PenSizeSlider.Value);
    }

    /// <summary>The call view as in a call: the status bar shown and the image-control column opened by its toggle.</summary>
    private static CallControls InCallView(SpineHarness h)
    {
        var c = h.S.Screens.Controls;
        c.StatusBar.Owner.SetActive(true);
        c.ImageControlsToggle.IsOn = true;
        return c;
    }

    /// <summary>
    /// A digit is taken up to and including the limit's position and refused at the next one. A
    /// plus is exempt from the limit, and a letter is refused even at position 0. The null
    /// character stands for a refused key.
    /// </summary>
    [Theory]
    [InlineData(10, 10, '5', '5')]
    [InlineData(10, 11, '5', '\0')]
    [InlineData(10, 11, '+', '+')]
    [InlineData(10, 0, 'a', '\0')]
    public void The_phone_input_takes_a_plus_anywhere_and_digits_up_to_its_limit(int limit, int position, char typed, char taken) =>
        Assert.Equal(taken, CustomInputField.Accept(limit, position, typed));

    [Fact]
    public void The_keypad_keys_type_up_to_18_characters_through_the_number_display()
    {
        var field = new EntryInputField();
        var display = new MenuPhoneNumberClass { _numberInputField = field };
        // One press more than the limit: the nineteenth must be dropped without disturbing the
        // rest.
        for (var i = 0; i < 19; i++) display.SubmitKeypadNumber("1");
        Assert.Equal(18, field.text.Length);
        display.DeleteKeypadNumber();
        Assert.Equal(17, field.text.Length);
    }

    [Fact]
    public void The_status_bar_shows_the_microphone_and_the_volume_bar_rests_on_its_floor_in_a_call()
    {
        using var h = new SpineHarness();
        var c = h.S.Screens.Controls;
        UiEventAudioSystem.Raise_uiEventMicrophone(true);
        // Index 1 is the picture for a microphone that is on, index 0 for one that is off.
        Assert.Same(c.Microphone.icons[1], c.Microphone.imageToModify!.Sprite);
        UiEventAudioSystem.Raise_uiEventMicrophone(false);
        Assert.Same(c.Microphone.icons[0], c.Microphone.imageToModify!.Sprite);

        // A bar of its own: the call view's is switched off outside calls.
        var bar = new SceneObject("Volume").AddComponent<VolumeBar>();
        bar.volumeBar = bar.Owner.AddComponent<Image>();
        // No voice source at all, so whatever the bar shows in a call is its floor and not a
        // measured volume.
        bar.ownVoice = () => null;
        try
        {
            InitializationManager._isCall = true;
            // Several steps give the fill time to settle at 0.04; after the call has ended it must
            // sink to 0.
            for (var i = 0; i < 12; i++) h.Loop.Step();
            Assert.Equal(0.04f, bar.volumeBar.FillAmount, 4);
            InitializationManager._isCall = false;
            for (var i = 0; i < 8; i++) h.Loop.Step();
            Assert.Equal(0, bar.volumeBar.FillAmount);
        }
        finally
        {
            // The call flag is static and would make later tests run as if in a call.
            InitializationManager._isCall = false;
        }
    }

    [Theory]
    [InlineData(0, new string[0])]
    // Empty places stay blank: no placeholder words in the status row.
    [InlineData(5, new[] { "", "", "", "", "" })]
    [InlineData(7, new[] { "A1", "A2", "A3", "A4", "+ 3 users" })]
    public void The_participants_banner_shows_four_names_and_how_many_more(int count, string[] shown)
    {
        using var h = new SpineHarness();
        var c = InCallView(h);
        // The row with count 5 also covers missing names: null is passed, and the labels must stay
        // blank.
        var names = count == 5 ? null : Enumerable.Range(1, count).Select(i => "A" + i).ToArray();
        CoreEvent_CallParticipants.CallCoreEvent_CallParticipants(count, names!);
        // For a count of 0 the row's empty array stands for five blank labels, since the banner
        // keeps its five places. With 7 participants, four are named and the fifth label counts
        // the other 7 - 4 = 3.
        var expected = count == 0 ? ["", "", "", "", ""] : shown;
        Assert.Equal(expected, c.ParticipantLabels.Select(l => l.Text));
        if (count == 7) Assert.Equal(CoreEvent_CallParticipants_Listener.NoneColor, c.ParticipantLabels[4].Color);
    }

    [Fact]
    public void Escape_or_the_back_button_closes_the_image_controls_and_a_tap_away_from_the_controls_too()
    {
        using var h = new SpineHarness();
        var c = h.S.Screens.Controls;
        var manager = c.BackManager;
        c.ImageControlsToggle.IsOn = true;
        _input.Press(KeyCode.Escape);
        h.Loop.Step();
        _input.Release(KeyCode.Escape);
        Assert.False(c.ImageControlsToggle.IsOn);

        // A back button stamps the frame time; the manager closes in that same frame.
        c.ImageControlsToggle.IsOn = true;
        // The clock is advanced before the stamp is taken, so the stamp and the following step see
        // the same time. A stamp from another frame would not match.
        h.Clock.Advance(1);
        BackButton.backButtonClickTime = (float)h.Clock.Seconds;
        h.Loop.Step();
        Assert.False(c.ImageControlsToggle.IsOn);

        // A tap: near a control nothing closes, far from all of them everything does.
        var rect = c.ImageControls.GetComponent<RectTransform>()!.GetScreenRect();
        // No tap is sent here; the method that decides about closing is asked directly, once with
        // the centre of the image controls and once with a point far off the screen.
        Assert.True(manager.NearAnyControl(rect.Center));
        Assert.False(manager.NearAnyControl(new Vector2(-500, -500)));
    }
}
