using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace EngineTests.UI;

/// <summary>
/// A draw list built only when something it is made from changed: what leaves a build out, what brings it
/// back, and that every setting a drawn component has marks its change.
/// </summary>
public class LeftOutBuildTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly EngineLoop _loop;
    private readonly ManualInputSource _input = new();
    private readonly UiDrawList _list = new() { CheckLeftOutBuilds = true };
    private readonly SceneObject _canvas;
    private readonly Label _label;
    private int _builds;

    public LeftOutBuildTests()
    {
        _loop = new EngineLoop(_clock);
        Screen.SetSize(300, 200);
        Engine.Input.SetSource(_input);
        new SceneObject("events").AddComponent<EventSystem>();
        _canvas = new SceneObject("canvas");
        _canvas.AddComponent<Canvas>();
        var row = new SceneObject("row", _canvas);
        row.AddComponent<RectTransform>().Stretch();
        row.AddComponent<HorizontalLayoutGroup>();
        _label = new SceneObject("label", row).AddComponent<Label>();
        _label.Text = "idle";
        _loop.FrameEnded += () =>
        {
            if (_list.BuildIfChanged(ApproximateTextMeasurer.Instance)) _builds++;
        };
    }

    public void Dispose()
    {
        Scene.Clear();
        Engine.Input.Reset();
    }

    /// <summary>Frames until the builds stop (a layout settling takes one more), then how many a further frame made.</summary>
    private int Settle()
    {
        _loop.RunFrames(4);
        _builds = 0;
        _loop.RunFrames(1);
        return _builds;
    }

    private int BuildsOver(int frames)
    {
        _builds = 0;
        _loop.RunFrames(frames);
        return _builds;
    }

    public static TheoryData<string> Changes() => new() { "text", "colour", "placement", "activity", "new object", "enabled", "input", "screen size" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void An_unchanged_frame_keeps_its_list_and_a_change_builds_it_again(string change)
    {
        Assert.Equal(0, Settle());
        Action act = change switch
        {
            "text" => () => _label.Text = "busy",
            "colour" => () => _label.Color = Color.Red,
            "placement" => () => _label.Owner.Transform.LocalScale = new Vector3(2),
            "activity" => () => _label.Owner.SetActive(false),
            "new object" => () => new SceneObject("more", _canvas).AddComponent<Image>(),
            "enabled" => () => _label.Enabled = false,
            "input" => () => _input.MousePosition = new Vector2(10, 10),
            "screen size" => () => Screen.SetSize(320, 200),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        var before = _list.Commands.ToList();
        act();
        Assert.True(BuildsOver(1) == 1, change + " built nothing");
        // The pointer over nothing and a taller screen leave this frame's look as it was; the rest change it.
        if (change is not ("input" or "screen size")) Assert.NotEqual(before, _list.Commands.ToList());
        // Set again to what it is: no build.
        act();
        Assert.Equal(0, Settle());
    }

    [Fact]
    public void A_blinking_caret_and_a_fading_control_are_drawn_on_with_nothing_else_changing()
    {
        var fieldObject = new SceneObject("field", _canvas);
        var rect = fieldObject.AddComponent<RectTransform>();
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(200, 40));
        fieldObject.AddComponent<Image>();
        var text = new SceneObject("text", fieldObject).AddComponent<Label>();
        var field = fieldObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.CaretBlinkRate = 1f;
        fieldObject.GetComponent<InputField>()!.Select();
        Settle();
        // The caret shows for half a second and hides for half: a build at each turn and none between.
        var builds = 0;
        for (var i = 0; i < 30; i++)
        {
            _builds = 0;
            _loop.RunFrames(1, 0.1);
            builds += _builds;
        }
        Assert.InRange(builds, 5, 8);

        // The pointer comes onto the field and stands still: the highlight's fade is built frame by frame to its end.
        _input.MousePosition = new Vector2(50, 30);
        _loop.RunFrames(1, 0.01);
        _input.MousePosition = new Vector2(50, 30);
        var fading = 0;
        for (var i = 0; i < 5; i++)
        {
            _builds = 0;
            _loop.RunFrames(1, 0.01);
            fading += _builds;
        }
        Assert.Equal(5, fading);
    }

    /// <summary>Settings that change nothing drawn: what Tab reaches, what typing may put in, event lists.</summary>
    private static readonly HashSet<string> NotDrawn = new()
    {
        "Selectable.Navigable", "InputField.CharacterLimit", "InputField.ValidateInput", "InputField.TextComponent",
        "InputField.Placeholder", "InputCaret.Field", "Scrollbar.ScrollView", "ScrollRect.Content", "ScrollRect.Viewport",
        "ScrollRect.Inertia", "ScrollRect.DecelerationRate", "ScrollRect.ScrollSensitivity", "ScrollRect.Velocity",
        "ScrollRect.Horizontal", "ScrollRect.Vertical", "Toggle.Graphic", "Slider.MinValue", "Slider.MaxValue", "Slider.WholeNumbers",
        "Scrollbar.Axis", "Scrollbar.MinHandleLength", "Animator.EntryClip", "Dialog.Title", "Dialog.Content", "Dialog.DefaultButton",
        "Dialog.CancelButton", "Dialog.CloseOnButton", "ToggleGroup.AllowSwitchOff", "EventSystem.DragThresholdPixels",
        "EventSystem.LongPressSeconds", "EventSystem.Raycaster", "Dropdown.CaptionText", "Dropdown.Filterable", "Dropdown.FilterPlaceholder",
        "Dropdown.Options", "Dropdown.OptionKeys", "RectTransform.LastSize",
        // These move or fill in their parts (a handle, a fill, the content, a check mark, the shown text), whose own
        // settings mark the change; the bare component tried here has none.
        "Scrollbar.Size", "Scrollbar.Value", "ScrollRect.NormalizedPosition", "ScrollRect.VerticalNormalizedPosition",
        "ScrollRect.HorizontalNormalizedPosition", "Slider.Value", "Slider.NormalizedValue", "Toggle.IsOn", "InputField.ContentType",
    };

    [Fact]
    public void Every_setting_of_a_drawn_component_marks_its_change()
    {
        // Widgets that build their parts when they open (lists, tabs, dialogs) are left to the parts' own settings.
        var types = typeof(Graphic).Assembly.GetTypes()
            .Where(t => t is { IsAbstract: false, IsPublic: true } && typeof(Component).IsAssignableFrom(t) && t.Namespace == "Engine.UI"
                        && t != typeof(Dropdown) && t != typeof(TabControl) && t != typeof(DialogLook))
            .Append(typeof(Transform));
        var missed = new List<string>();
        foreach (var type in types)
        {
            var obj = new SceneObject("probe " + type.Name);
            object target = type == typeof(Transform) ? obj.Transform : obj.AddComponent((Component)Activator.CreateInstance(type)!);
            foreach (var property in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            {
                var setter = property.GetSetMethod(nonPublic: true);
                if (setter == null || setter.IsPrivate || property.Name == nameof(Component.IsDestroyed) || NotDrawn.Contains(property.DeclaringType!.Name + "." + property.Name)) continue;
                if (property.PropertyType.Name.StartsWith("UiEvent") || property.GetIndexParameters().Length > 0) continue;
                if (Other(property.PropertyType, property.GetValue(target)) is not { } value) continue;
                var version = UiChanges.Version;
                property.SetValue(target, value);
                if (UiChanges.Version == version) missed.Add(type.Name + "." + property.Name);
            }
        }
        Assert.True(missed.Count == 0, string.Join(", ", missed));
    }

    /// <summary>A value of <paramref name="type"/> other than <paramref name="now"/>, or null for types not tried.</summary>
    private static object? Other(Type type, object? now)
    {
        var plain = Nullable.GetUnderlyingType(type) ?? type;
        object? other = plain switch
        {
            _ when plain == typeof(float) => now is float f ? (f > 0.5f ? f - 0.25f : f + 0.25f) : 0.5f,
            _ when plain == typeof(int) => now is int i ? i + 1 : 1,
            _ when plain == typeof(bool) => now is not true,
            _ when plain == typeof(string) => now + "x",
            _ when plain == typeof(Color) => now is Color c && c == Color.Red ? Color.Blue : Color.Red,
            _ when plain == typeof(Vector2) => (now is Vector2 v ? v : Vector2.Zero) + new Vector2(0.25f),
            _ when plain == typeof(Vector3) => (now is Vector3 v3 ? v3 : Vector3.Zero) + new Vector3(0.25f),
            _ when plain == typeof(Vector4) => (now is Vector4 v4 ? v4 : Vector4.Zero) + new Vector4(1),
            _ when plain == typeof(Quaternion) => Quaternion.Concatenate(now is Quaternion q ? q : Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f)),
            _ when plain == typeof(Rect) => new Rect(0.1f, 0.1f, 0.5f, 0.5f),
            _ when plain == typeof(RectOffset) => new RectOffset(1, 2, 3, 4),
            _ when plain == typeof(Sprite) => Sprite.Create(new Texture2D(2, 2)),
            _ when plain == typeof(Texture2D) => new Texture2D(2, 2),
            _ when plain == typeof(string[]) => new[] { "a" },
            _ when plain == typeof(ColorBlock) => ColorBlock.Default with { NormalColor = Color.Red },
            _ when plain.IsEnum => Enum.GetValues(plain).Cast<object>().FirstOrDefault(e => !e.Equals(now)),
            _ => null,
        };
        return other;
    }
}
