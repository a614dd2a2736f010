/*
 * Drives the annotation controls with toggles and a slider on a ControlScene, and checks the
 * static events, static selections and error list they leave. A test wires a control to its
 * widget, subscribes after the scene has cleared old handlers, then changes the widget or calls
 * the handler. That clearing covers delegate fields, not plain values, so the tests set
 * selectedSymbol, selectedColor and scaleSlider themselves.
 */
using Engine;
using Engine.UI;
using QOV.Activities;

namespace SelvioTests.app.Controls;

/// <summary>Tool, colour, size, air-draw and context controls against the workspace's AR mode.</summary>
public class AnnotationControlTests : IDisposable
{
    private readonly ControlScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Builds one toggle per id, in one group and off at first; AllowSwitchOff lets the group stay
    /// that way. Each toggle reports to its own tool component, and the map is keyed by symbol id.
    /// </summary>
    private Dictionary<int, Toggle> ToolToggles(params int[] ids)
    {
        var group = _scene.Canvas.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = true;
        var toggles = new Dictionary<int, Toggle>();
        foreach (var id in ids)
        {
            var obj = _scene.Box("Tool " + id, new Rect(id * 10, 0, 10, 10));
            var tool = obj.AddComponent<UiEventSymbolClass>();
            tool.symbol = new Workspace.Symbol { symbolId = id };
            var toggle = obj.AddComponent<Toggle>();
            toggle.Group = group;
            toggle.ValueChanged += tool.triggerSymbolChangedFunction;
            toggles[id] = toggle;
        }
        _scene.Frames();
        return toggles;
    }

    /// <summary>
    /// Tool 18 needs a focused context in AR mode, while 17 is accepted with no workspace and
    /// refused in AR mode. A refused tool reports one error and hands over to 16, so 16 must be
    /// among the toggles.
    /// </summary>
    [Theory]
    // tool, workspace (null none, false flat, true AR), accepted
    [InlineData(18, null, false)]
    [InlineData(18, false, false)]
    [InlineData(18, true, true)]
    [InlineData(17, null, true)]
    [InlineData(17, true, false)]
    [InlineData(16, true, true)]
    public void Tools_18_and_17_follow_AR_mode_and_a_refusal_falls_back_to_16(int tool, bool? arMode, bool accepted)
    {
        // A null mode builds no workspace at all, a different case from a workspace with a flat
        // context.
        if (arMode != null) _scene.Workspace(7, arMode.Value);
        var toggles = ToolToggles(16, 17, 18);
        var proposals = new List<ContextInteractionState>();
        ContextInteractionActivity.ContextInteractionModelProposal.AddListener(m => proposals.Add(m.state));
        var raised = new List<int>();
        UiEventSymbolClass.uiEventSymbol += raised.Add;
        UiEventSymbolClass.selectedSymbol = null;

        toggles[tool].IsOn = true;

        // The proposal to guide comes first even when the tool is refused; later entries are left
        // unchecked because the fallback may add its own.
        Assert.Equal(ContextInteractionState.Guiding, proposals[0]);
        if (accepted)
        {
            Assert.Equal(tool, UiEventSymbolClass.selectedSymbol);
            Assert.Equal(new[] { tool }, raised);
            Assert.Empty(_scene.Errors);
        }
        else
        {
            Assert.Equal(("Annotation not supported in this context", 2f, true), _scene.Errors.Single());
            // The first event is already 16, so the refused id was not raised before the fallback.
            Assert.Equal(16, raised[0]);
            // the fallback toggle takes over and reports itself
            Assert.Equal(16, UiEventSymbolClass.selectedSymbol);
            Assert.True(toggles[16].IsOn);
            Assert.False(toggles[tool].IsOn);
        }
        Assert.Single(toggles.Values, t => t.IsOn);
    }

    [Fact]
    public void Colour_toggle_on_stores_and_raises_its_colour_and_paints_its_swatch()
    {
        var obj = _scene.Box("Red", new Rect(0, 0, 10, 10));
        var colour = obj.AddComponent<UiEventColorClass>();
        colour.symbolColor = new Rgba32(255, 0, 0, 255);
        colour.paint = obj.GetComponent<Image>();
        var tool = obj.AddComponent<UiEventSymbolClass>();
        tool.symbol = new Workspace.Symbol { symbolId = 16 };
        var raised = new List<Rgba32>();
        UiEventColorClass.uiEventColor += raised.Add;
        UiEventColorClass.selectedColor = new Rgba32(255, 255, 255, 255);
        _scene.Frames();

        colour.triggerColorChangedFunction(false);
        Assert.Empty(raised);
        colour.triggerColorChangedFunction(true);
        // Init after the change must not raise the colour again: the list below still holds one
        // entry.
        colour.Init();
        Assert.Equal(new[] { new Rgba32(255, 0, 0, 255) }, raised);
        Assert.Equal(new Rgba32(255, 0, 0, 255), UiEventColorClass.selectedColor);
        // The tool on the same object takes the colour too, with bytes scaled to 0..1, so 255
        // becomes 1.
        Assert.Equal(new Color(1, 0, 0, 1), tool.symbol.color);
        Assert.Equal(new Color(1, 0, 0, 1), colour.paint!.Color);
    }

    /// <summary>
    /// The scale is the distance from the maximum over the range: with limits 2 and 6, a value of 3
    /// gives (6 - 3) / (6 - 2) = 0.75.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(6f, 0f)]
    [InlineData(3f, 0.75f)]
    public void Symbol_scale_runs_from_1_at_the_minimum_to_0_at_the_maximum(float value, float scale)
    {
        var sliderObject = _scene.Box("Slider", new Rect(0, 0, 100, 10));
        var slider = sliderObject.AddComponent<Slider>();
        slider.MinValue = 2;
        slider.MaxValue = 6;
        UiEventScaleClass.scaleSlider = null;
        var holder = new SceneObject("Scale holder");
        // Kept inactive so that sliderObject is set before start-up code could read it; Initialize
        // is then called by hand.
        holder.SetActive(false);
        var scaleClass = holder.AddComponent<UiEventScaleClass>();
        scaleClass.sliderObject = sliderObject;
        scaleClass.Initialize();
        slider.ValueChanged += _ => scaleClass.triggerScaleChangedFunction();
        var raised = new List<float>();
        UiEventScaleClass.uiEventScale += raised.Add;

        slider.Value = value == 2f ? 2.5f : 2f; // move first so the real value is a change
        slider.Value = value;
        Assert.Equal(scale, UiEventScaleClass.symbolScale, 3);
        // The last entry is taken because the preparing move raises an event as well.
        Assert.Equal(scale, raised[^1], 3);
        UiEventScaleClass.scaleSlider = null;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Air_draw_needs_AR_mode(bool arMode)
    {
        var settings = new SceneObject("Settings").AddComponent<Settings>();
        settings.videoSettings = settings.Owner.AddComponent<QOV.VideoSettings>();
        settings.videoSettings.advancedVideoSettings = settings.Owner.AddComponent<QOV.AdvancedVideoSettings>();
        settings.videoSettings.advancedVideoSettings.airDrawMode = true;
        _scene.Workspace(3, arMode);
        var obj = _scene.Box("Air draw", new Rect(0, 0, 10, 10));
        // Inactive while it is wired, so the activation below finds the toggle and its handler in
        // place.
        obj.SetActive(false);
        var air = obj.AddComponent<UiEventAirDrawMode>();
        air.toggle = obj.AddComponent<Toggle>();
        air.toggle.ValueChanged += _ => air.CycleAirDrawMode();
        obj.SetActive(true);
        Assert.Equal(arMode, settings.videoSettings.advancedVideoSettings.airDrawMode); // outside AR switched off on activation

        // In AR the mode is already on here, so the control must follow the toggle's state; a
        // blind flip would turn it off. Outside AR the toggle falls back to off.
        air.toggle.IsOn = true;
        Assert.Equal(arMode, air.toggle.IsOn);
        Assert.Equal(arMode, settings.videoSettings.advancedVideoSettings.airDrawMode);
        Assert.Equal(arMode ? 0 : 1, _scene.Errors.Count);
    }

    /// <summary>
    /// With a toggle on, the requested type is raised unless the platform bars it. With the group
    /// all off, the focused type decides: Camera in focus turns a Whiteboard request into None,
    /// while None in focus lets Whiteboard through.
    /// </summary>
    [Theory]
    // platform, requested type, a group toggle on, focused context type, expected (null: nothing)
    [InlineData(RuntimePlatform.Android, ContextType.ScreenCapture, true, ContextType.None, null)] // a phone shares no screen
    [InlineData(RuntimePlatform.LinuxPlayer, ContextType.ScreenCapture, true, ContextType.None, ContextType.ScreenCapture)]
    [InlineData(RuntimePlatform.WindowsPlayer, ContextType.ScreenCapture, true, ContextType.None, ContextType.ScreenCapture)]
    [InlineData(RuntimePlatform.LinuxPlayer, ContextType.Whiteboard, false, ContextType.Camera, ContextType.None)]
    [InlineData(RuntimePlatform.LinuxPlayer, ContextType.Whiteboard, false, ContextType.None, ContextType.Whiteboard)]
    [InlineData(RuntimePlatform.LinuxPlayer, ContextType.Camera, true, ContextType.Whiteboard, ContextType.Camera)]
    public void Context_toggle_raises_its_type_or_none(RuntimePlatform platform, ContextType type, bool anyOn, ContextType current, ContextType? expected)
    {
        Application.Platform = platform;
        var context = _scene.Workspace(4)!;
        context.contextType = current;
        var obj = _scene.Box("Contexts", new Rect(0, 0, 10, 10));
        var holder = obj.AddComponent<UiEventContext>();
        holder.contextToggleGroup = obj.AddComponent<ToggleGroup>();
        holder.contextToggleGroup.AllowSwitchOff = true;
        var toggle = _scene.Box("Toggle", new Rect(0, 0, 10, 10), obj).AddComponent<Toggle>();
        toggle.Group = holder.contextToggleGroup;
        // Sets the group's state silently; the control is called directly below and just looks the
        // state up.
        toggle.SetIsOnWithoutNotify(anyOn);
        var raised = new List<ContextType>();
        UiEventContext.uiEventContext += raised.Add;

        holder.TriggerUiEventContext(type);
        // A null expectation means no event at all, which differs from an event that carries
        // ContextType.None.
        Assert.Equal(expected == null ? Array.Empty<ContextType>() : new[] { expected.Value }, raised);
    }
}
