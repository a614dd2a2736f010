using Engine;
using SelvioTests.app;

namespace SelvioTests.ui;

/// <summary>
/// The entry forms as a first-time user types into them in the main scene, with its event system: keys that
/// come faster than the frames, Tab between the fields, Enter; and what each form says about what it refuses.
/// </summary>
public sealed class EntryFormTypingTests : IDisposable
{
    private readonly ManualInputSource _keys = new();
    private readonly SpineHarness _h;
    private readonly List<string> _names = new();

    public EntryFormTypingTests()
    {
        _h = new SpineHarness();
        Input.SetSource(_keys);
        UiEventNameEntryClass.uiEventNameEntry += OnName;
        _h.Clock.Advance(10);
        _h.Loop.Step();
    }

    public void Dispose()
    {
        UiEventNameEntryClass.uiEventNameEntry -= OnName;
        _h.Dispose();
        Input.Reset();
    }

    private void OnName(string first, string last) => _names.Add(first + "|" + last);

    private EntryPanelsView View => _h.S.Root.GetComponentInChildren<EntryPanelsView>(true)!;

    /// <summary>
    /// One frame with these keys typed before it ('\t' Tab, '\b' Backspace) and Enter pressed in it when asked. A
    /// capital letter's Shift, let go before the Tab, still counts as held in the frame, as a window reports it.
    /// </summary>
    private void Frame(string keys, bool enter = false)
    {
        _keys.TypeKeys(keys);
        if (enter) _keys.Press(KeyCode.Return);
        if (keys.Any(char.IsUpper)) _keys.Press(KeyCode.LeftShift);
        if (keys.Contains('\t')) _keys.PressWithoutShift(KeyCode.Tab);
        _h.Loop.Step();
        foreach (var key in new[] { KeyCode.Return, KeyCode.Tab, KeyCode.LeftShift }) _keys.Release(key);
        _h.Loop.Step();
    }

    [Theory]
    [InlineData("Cem\tGamma\r")]
    [InlineData("Cem\tG|amma\r")]
    [InlineData("Cem\tGamm|a\r")]
    [InlineData("Cem|\t|Gamm|a|\r")]
    [InlineData("C|e|m\tG|a|m|m|a\r")]
    public void The_name_form_fills_each_field_with_what_was_typed_after_the_tab_however_the_frames_fall(string script)
    {
        // The code form first, submitted with Enter, then the name form, as the registration shows them.
        CoreEventKeypadClass.CallCoreEventKeypad(true, 2);
        _h.Loop.Step();
        Frame("12345", enter: true);
        CoreEventKeypadClass.CallCoreEventKeypad(false, -1);
        CoreEventNameEntryClass.CallCoreEventNameEntry(true);
        _h.Loop.Step();
        foreach (var frame in script.Split('|')) Frame(frame.TrimEnd('\r'), enter: frame.EndsWith('\r'));
        Assert.Equal(["Cem|Gamma"], _names);
    }
}
