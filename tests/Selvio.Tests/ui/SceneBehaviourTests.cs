/*
 * Tests several small scene components, each on objects built within the test. Time comes from a
 * ManualClock that moves only when a test advances it, so fades can be compared with exact alphas
 * after each loop step. The constructor sets a 1000 by 500 screen, on which the expected
 * rectangles and the outline's points are based. Dispose clears the scene and restores the static
 * platform value.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace SelvioTests.ui;

/// <summary>The small behaviours: watermark overlay, capture outline, facing the camera, development-only objects.</summary>
public sealed class SceneBehaviourTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly EngineLoop _loop;

    public SceneBehaviourTests()
    {
        _loop = new EngineLoop(_clock);
        Screen.SetSize(1000, 500);
    }

    public void Dispose()
    {
        Scene.Clear();
        // The phone test sets the static platform to Android, which would otherwise stay in force
        // for later tests.
        Application.Platform = RuntimePlatform.LinuxPlayer;
    }

    /// <summary>
    /// The width is 0.05 * 1000 = 50, and the 200 by 100 logo's shape makes the height 25. Both
    /// offsets are taken from the screen width, 0.01 * 1000 = 10. Right is then 1000 - 50 - 10 =
    /// 940, bottom 500 - 25 - 10 = 465, and the centre ignores the offset. An undefined position
    /// returns the previous rectangle.
    /// </summary>
    [Theory]
    [InlineData(LogoPosition.LEFT_TOP, 10, 10)]
    [InlineData(LogoPosition.RIGHT_TOP, 940, 10)]
    [InlineData(LogoPosition.RIGHT_BOTTOM, 940, 465)]
    [InlineData(LogoPosition.LEFT_BOTTOM, 10, 465)]
    [InlineData(LogoPosition.CENTER, 475, 237.5f)]
    [InlineData((LogoPosition)9, 1, 2)]
    public void The_logo_sits_in_its_corner_sized_by_the_screen_width(LogoPosition position, float x, float y)
    {
        var previous = new Rect(1, 2, 3, 4);
        var rect = WaterMarkLogo.LogoRect(1000, 500, 200, 100, position, 0.05f, new Vector2(0.01f, 0.01f), previous);
        Assert.Equal(position == (LogoPosition)9 ? previous : new Rect(x, y, 50, 25), rect);
    }

    [Fact]
    public void A_shown_watermark_fades_in_and_is_drawn_over_every_canvas()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<Image>();
        var logo = new Texture2D(200, 100, TextureFormat.RGBA32);
        var mark = new SceneObject("watermark").AddComponent<WaterMarkLogo>();
        mark.logo = logo;
        mark.position = LogoPosition.RIGHT_BOTTOM;
        mark.offset = new Vector2(0.01f, 0.01f);
        mark.tintColor = new Color(1, 1, 1, 0.8f);
        _loop.Step();
        mark.ShowWaterMark();
        Assert.Equal(0f, mark.CurrentAlpha());
        var list = new UiDrawList();
        list.Build(ApproximateTextMeasurer.Instance);
        Assert.Single(list.Commands); // the canvas only: the logo is transparent yet
        _clock.Advance(0.25);
        _loop.Step();
        // A quarter of a second is half of the fade, so the alpha is half of the tint's 0.8.
        Assert.Equal(0.4f, mark.CurrentAlpha(), 3);
        _clock.Advance(1);
        _loop.Step();
        list.Build(ApproximateTextMeasurer.Instance);
        // The last command is drawn on top, so this also proves the order over the canvas.
        var drawn = list.Commands[^1];
        Assert.Equal((new Rect(940, 465, 50, 25), logo, 0.8f), (drawn.Rect, drawn.Texture, drawn.Color.A));
        mark.HideWaterMark();
        // Hiding takes effect in the next build, without a clock step or a fade-out.
        list.Build(ApproximateTextMeasurer.Instance);
        Assert.Single(list.Commands);
    }

    [Fact]
    public void A_watermark_fading_in_is_built_frame_by_frame_and_an_idle_one_leaves_the_list_kept()
    {
        var mark = new SceneObject("watermark").AddComponent<WaterMarkLogo>();
        mark.logo = new Texture2D(200, 100, TextureFormat.RGBA32);
        mark.tintColor = new Color(1, 1, 1, 0.8f);
        // The check builds every kept list anyway and throws where the two differ.
        var list = new UiDrawList { CheckLeftOutBuilds = true };
        _loop.Step();
        mark.ShowWaterMark();
        var alphas = new List<float>();
        // Eight steps of 0.1 s outlast the fade. Each of the first five adds a fifth of 0.8, or
        // 0.16, and only those five are compared below.
        for (var frame = 0; frame < 8; frame++)
        {
            _clock.Advance(0.1);
            _loop.Step();
            if (list.BuildIfChanged(ApproximateTextMeasurer.Instance) && list.Commands.Count > 0) alphas.Add(list.Commands[^1].Color.A);
        }
        // Every step of the half-second fade was built, up to the tint's own alpha.
        Assert.Equal(new[] { 0.16f, 0.32f, 0.48f, 0.64f, 0.8f }, alphas.Take(5).Select(a => MathF.Round(a, 2)));
        _clock.Advance(0.1);
        _loop.Step();
        // Once the alpha has stopped changing, time alone must not cause a new build.
        Assert.False(list.BuildIfChanged(ApproximateTextMeasurer.Instance));
    }

    [Fact]
    public void The_capture_outline_traces_the_view_and_follows_a_new_screen_size_in_the_same_frame()
    {
        // The test hands the outline its line but no camera; this one carries the main camera's
        // tag.
        var camera = new SceneObject("camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.FieldOfView = 90;
        var fit = new SceneObject("outline").AddComponent<ScreenCaptureBorderLineFit>();
        fit.line = fit.Owner.AddComponent<LineRenderer>();
        _loop.Step();
        Assert.Equal(21, fit.line.PositionCount);
        Assert.Equal(new Vector3(-2, 0, 1), fit.line.GetPosition(0)); // h = tan 45° = 1, w = 2
        // Point 8 lies on the right edge, 0.003 below the upper corner at (2, 1).
        Assert.Equal(new Vector3(2, 1 - 0.003f, 1), fit.line.GetPosition(8));
        Assert.Equal(0.0055f, fit.line.StartWidth);
        Screen.SetSize(500, 500);
        _loop.Step();
        // A square screen has the aspect 1, so the half width shrinks from 2 to 1 after a single
        // step.
        Assert.Equal(new Vector3(-1, 0, 1), fit.line.GetPosition(0));
    }

    [Fact]
    public void Unrotate_takes_the_cameras_rotation_and_start_up_rotations_and_switch_offs_apply()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var badge = new SceneObject("badge").AddComponent<Unrotate>();
        var turned = new SceneObject("turned").AddComponent<RotateOnAwake>();
        turned.rot = new Vector3(0, 0, 90);
        var prepared = new SceneObject("prepared").AddComponent<DeactiveOnAwake>();
        _loop.Step();
        turned.Initialize();
        prepared.Initialize();
        // The dot product of two unit quaternions is 1 when they are equal, so this compares the
        // rotations without demanding exact floats.
        Assert.True(Quaternion.Dot(camera.Transform.Rotation, badge.Transform.Rotation) > 0.999999f);
        Assert.Equal(90f, EngineMath.ToEulerDegrees(turned.Transform.LocalRotation).Z, 3);
        Assert.False(prepared.Owner.ActiveSelf);
    }

    /// <summary>
    /// The object is shown exactly when the active flag equals the build's development flag.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void ActiveInDev_shows_its_object_in_the_builds_it_is_meant_for(bool active, bool development, bool shown)
    {
        var was = Application.IsDevelopmentBuild;
        Application.IsDevelopmentBuild = development;
        try
        {
            var root = new SceneObject("root");
            // Keeps the component from starting before its fields are set. The target stands
            // outside this root, so its own active flag changes only through the component.
            root.SetActive(false);
            var dev = root.AddComponent<ActiveInDev>();
            dev.active = active;
            dev.objectToActive = new SceneObject("target");
            root.SetActive(true);
            Assert.Equal(shown, dev.objectToActive.ActiveSelf);
        }
        finally
        {
            // Dispose does not restore this static flag, so it is put back here even when the
            // assertion fails.
            Application.IsDevelopmentBuild = was;
        }
    }

    [Fact]
    public void On_phones_the_controls_under_a_platform_lock_are_not_interactive()
    {
        Application.Platform = RuntimePlatform.Android;
        var root = new SceneObject("panel");
        root.AddComponent<DisableOnPlatform>();
        var button = new SceneObject("button", root).AddComponent<Button>();
        // The lock sits on the parent, and after one step the child button itself reports that it
        // is not interactive.
        _loop.Step();
        Assert.False(button.Interactable);
    }
}
