using System.Numerics;
using Engine;
using Engine.Rendering;
using SelvioTests.workspace.scene;
using Workspace;

namespace SelvioTests.workspace.view;

/// <summary>
/// The shared view as the main scene connects it: a renderer for every context with an identity, the
/// session's view port following the focus, stamps placed and dragged through the draw area, and the
/// magnifier's hooks.
/// </summary>
public sealed class SharedViewWiringTests : IDisposable
{
    private readonly SharedViewFixture _v = new();
    private SceneFixture _f => _v.F;

    public void Dispose() => _v.Dispose();

    private WorkspaceContextManager Contexts => _f.H.Workspace.currentSession!.contextManager!;
    private ViewPort Port => _f.H.Workspace.currentSession!.sessionViewPort!;

    [Fact]
    public void Each_context_with_an_identity_gets_its_renderer_and_the_view_port_follows_the_focus()
    {
        var first = _f.Context;
        var renderer = first.workspaceRenderer!;
        Assert.Same(first.Owner, renderer.Owner.Parent);
        Assert.Same(first, renderer.context);
        Assert.Same(renderer.Owner, first.scene!.Owner.Parent); // the view camera sees this context's scene only
        Assert.Null(Contexts.FindContext(WorkspaceContextManager.NULL_WORKSPACECONTEXT)!.workspaceRenderer);
        Assert.True(Port.Owner.ActiveInHierarchy);
        Assert.Same(renderer, Port.workspaceRenderer);
        Assert.Same(renderer.renderTexture, Port.editedBackgroundMaterial!.MainTexture);

        var second = Contexts.FindOrCreateContext(777, signalling.SessionFixtures.ThisDevice, ContextType.Whiteboard, 0, ContextMode.Sharing)!;
        Contexts.FocusContext(second.contextId);
        _f.H.Frames(2);
        Assert.Same(second.workspaceRenderer, Port.workspaceRenderer);
        Assert.False(renderer.IsActiveAndEnabled);
        Assert.Null(renderer.renderTexture); // a context out of focus gives its picture back
        Assert.NotNull(second.workspaceRenderer!.renderTexture); // the whiteboard shows its picture

        Contexts.FocusContext(WorkspaceContextManager.NULL_WORKSPACECONTEXT);
        Assert.False(Port.Owner.ActiveInHierarchy);
        Contexts.FocusContext(first.contextId);
        _f.H.Frames(2);
        Assert.True(Port.Owner.ActiveInHierarchy);
        Assert.Same(renderer, Port.workspaceRenderer);
        Assert.NotNull(renderer.renderTexture);
    }

    [Theory]
    [InlineData(640, 360, 640, 480, false)] // the picture's centre
    [InlineData(160, 0, 0, 0, false)] // its lower-left corner
    [InlineData(1120, 720, 1280, 960, false)] // its upper-right corner
    [InlineData(100, 360, 0, 0, true)] // left of the picture
    public void The_pointer_maps_through_the_view_port_into_the_render_texture(float x, float y, float rx, float ry, bool outside)
    {
        var rt = _f.Manager.ScreenPosToRenderTextureScreenPos(new Vector3(x, y, 0), out var outOfBounds);
        Assert.Equal(outside, outOfBounds);
        if (outside) return;
        Assert.Equal(rx, rt.X, 1);
        Assert.Equal(ry, rt.Y, 1);
    }

    [Fact]
    public void A_stamp_is_moved_by_a_tap_placed_by_a_double_tap_and_dragged_by_its_quad_and_the_magnifier_follows_it()
    {
        _f.H.Seconds(1); // the first press is not the second of a double tap
        _f.Manager.uISymbol(0);
        var stamp = Assert.IsType<SymbolIcon>(_f.Scene.localParticipant.curSymbol);
        _v.Tap(new Vector2(880, 480));
        Assert.Equal(new Vector3(250, 125, 0), Round(stamp.actualPos));

        // The magnifier shows the stamp being placed, at its place on the screen.
        _f.H.Frames(15);
        var onScreen = PointingMagnifyingGlass.StampOnScreen!()!.Value;
        Assert.Equal(880, onScreen.X, 0);
        Assert.Equal(480, onScreen.Y, 0);

        // A double tap on the stamp leaves it there, deactivated, and the tool is the pen again.
        _f.H.Seconds(1);
        _v.Tap(new Vector2(880, 480));
        _v.Tap(new Vector2(880, 480));
        Assert.Equal(SymbolStatus.Deactived, stamp.symbolStatus);
        Assert.Equal(new Vector3(250, 125, 0), Round(stamp.actualPos));
        Assert.IsType<SymbolDrawing3D>(_f.Scene.localParticipant.curSymbol);
        Assert.Null(PointingMagnifyingGlass.StampOnScreen());

        // A new stamp tool is dragged by its quad; the handle's drag is what the magnifier hides for.
        _f.H.Seconds(1);
        _f.Manager.uISymbol(0);
        var tool = (SymbolIcon)_f.Scene.localParticipant.curSymbol!;
        _v.Tap(new Vector2(640, 360));
        _f.H.Seconds(1);
        _v.Press(new Vector2(645, 362));
        _v.MoveTo(new Vector2(741, 362), 10);
        _v.Release();
        Assert.Equal(100, tool.actualPos.X, 0);
        Assert.False(PointingMagnifyingGlass.HandleDragged!());
        tool.symbolRotator!.dragging = true;
        Assert.True(PointingMagnifyingGlass.HandleDragged!());
    }

    [Fact]
    public void The_call_bars_stamp_tool_is_chosen_with_a_click_placed_with_a_click_and_a_double_click_and_the_pen_comes_back_lit()
    {
        // In a call the call bar shows, with the pen lit: it is the tool the scene starts with.
        _f.H.S.Initialization._isLoggedin = true;
        _f.H.Workspace.currentSession!.sessiontype = SessionType.ongoing;
        _f.H.Frames(2);
        var tools = _f.H.S.Screens.Tools;
        Assert.True(tools.Stamp.Owner.ActiveInHierarchy);
        Assert.Equal((true, false), (tools.Pen.IsOn, tools.Stamp.IsOn));

        _f.H.Seconds(1);
        _v.Tap(tools.Stamp.Owner.GetComponent<Engine.UI.RectTransform>()!.GetScreenRect().Center);
        var stamp = Assert.IsType<SymbolIcon>(_f.Scene.localParticipant.curSymbol);
        Assert.Equal(AnnotationTools.StampSymbol, stamp.symbolId);
        Assert.Equal((false, true), (tools.Pen.IsOn, tools.Stamp.IsOn));
        Assert.Equal(AnnotationTools.StampSymbol, UiEventSymbolClass.selectedSymbol);

        // A click on the picture (now in the call view's place) moves it there, a double click leaves it there;
        // the pen is the tool again, and lit.
        var at = SharedViewScene.At(SharedViewScene.PictureOnScreen(_f.H.S, _f.Context), 0.75f, 0.6f);
        _f.H.Seconds(1);
        _v.Tap(at);
        _f.H.Seconds(1);
        _v.Tap(at);
        _v.Tap(at);
        Assert.NotEqual(SymbolStatus.Active, stamp.symbolStatus);
        Assert.Equal(new Vector3(250, 75, 0), Round(stamp.actualPos));
        Assert.IsType<SymbolDrawing3D>(_f.Scene.localParticipant.curSymbol);
        Assert.Equal((true, false), (tools.Pen.IsOn, tools.Stamp.IsOn));
    }

    private void InCall()
    {
        _f.H.S.Initialization._isLoggedin = true;
        _f.H.Workspace.currentSession!.sessiontype = SessionType.ongoing;
        _f.H.Frames(2);
    }

    private static Vector2 Middle(Engine.UI.Toggle control) => Middle(control.Owner);

    private static Vector2 Middle(SceneObject control) => control.GetComponent<Engine.UI.RectTransform>()!.GetScreenRect().Center;

    private void Stroke(Vector2 from, Vector2 to) => _v.Stroke(from, to);

    private Symbol[] Placed() => _v.Placed();

    [Fact]
    public void The_call_bars_colours_colour_the_next_stroke_and_its_erase_button_undoes_one_on_a_click_and_clears_all_when_held()
    {
        var (selected, saved) = (UiEventColorClass.selectedColor, Symbol.savedColor.ToArray());
        try
        {
            ColoursAndErase();
        }
        finally
        {
            UiEventColorClass.selectedColor = selected;
            saved.CopyTo(Symbol.savedColor, 0);
        }
    }

    private void ColoursAndErase()
    {
        InCall();
        var tools = _f.H.S.Screens.Tools;
        var picture = SharedViewScene.PictureOnScreen(_f.H.S, _f.Context);
        _v.Tap(Middle(tools.ColourToggles[0]));
        Assert.Equal(AnnotationTools.Colours[0], UiEventColorClass.selectedColor);
        _f.H.Frames(1);
        Assert.Equal(new[] { true, false, false, false, false, false }, tools.ColourToggles.Select(t => t.IsOn));
        Stroke(SharedViewScene.At(picture, 0.3f, 0.3f), SharedViewScene.At(picture, 0.7f, 0.3f));
        _v.Tap(Middle(tools.ColourToggles[3]));
        Stroke(SharedViewScene.At(picture, 0.3f, 0.6f), SharedViewScene.At(picture, 0.7f, 0.6f));
        Assert.Equal(new[] { Symbol.FromBytes(AnnotationTools.Colours[0]), Symbol.FromBytes(AnnotationTools.Colours[3]) }, Placed().Select(s => s.color));
        // A colour not on offer (a participant's own) lights no swatch.
        UiEventColorClass.selectedColor = new Rgba32(0, 255, 0, 255);
        _f.H.Frames(1);
        Assert.DoesNotContain(true, tools.ColourToggles.Select(t => t.IsOn));

        // A click takes back the last stroke; the other stays.
        _f.H.Seconds(1);
        var erase = Middle(tools.Erase.Owner);
        _v.Tap(erase);
        Assert.Equal(new[] { Symbol.FromBytes(AnnotationTools.Colours[0]) }, Placed().Select(s => s.color));

        // Held, the button fills its ring with the hint shown, and after a second everything is gone.
        Stroke(SharedViewScene.At(picture, 0.3f, 0.8f), SharedViewScene.At(picture, 0.7f, 0.8f));
        Assert.Equal(2, Placed().Length);
        _v.Press(erase);
        _f.H.Seconds(0.5);
        Assert.True(tools.Erase.tooltip!.ActiveSelf);
        Assert.InRange(tools.Erase.timerImage!.FillAmount, 0.3f, 0.7f);
        Assert.Equal(2, Placed().Length);
        _f.H.Seconds(0.7);
        Assert.Empty(Placed());
        _v.Release();
        Assert.Equal((false, 0f), (tools.Erase.tooltip.ActiveSelf, tools.Erase.timerImage.FillAmount));
        Assert.IsType<SymbolDrawing3D>(_f.Scene.localParticipant.curSymbol); // the pen stays the tool
    }

    [Fact]
    public void The_call_bars_sharing_toggles_choose_what_this_device_shows_and_torch_and_air_drawing_say_why_they_stay_off()
    {
        InCall();
        var tools = _f.H.S.Screens.Tools;
        foreach (var (toggle, shared) in new[] { (tools.ShareCamera, ContextType.Camera), (tools.ShareWhiteboard, ContextType.Whiteboard), (tools.ShareWhiteboard, ContextType.None) })
        {
            _f.H.Seconds(1);
            _v.Tap(Middle(toggle));
            _f.H.Frames(1);
            Assert.Equal(shared, Contexts.SelectedContext?.contextType ?? ContextType.None);
            Assert.Equal((shared == ContextType.Camera, shared == ContextType.Whiteboard), (tools.ShareCamera.IsOn, tools.ShareWhiteboard.IsOn));
        }

        // This desktop's camera has no torch, and the picture is not an AR session.
        foreach (var (toggle, message) in new[] { (tools.Torch, "No flashlight available"), (tools.AirDraw, "Annotation not supported in this context") })
        {
            _f.H.Errors.Clear();
            _f.H.Seconds(1);
            _v.Tap(Middle(toggle));
            Assert.Equal(message, Assert.Single(_f.H.Errors).Text);
            Assert.False(toggle.IsOn);
        }
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}
