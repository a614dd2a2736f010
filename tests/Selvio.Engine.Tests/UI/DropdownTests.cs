using System.Numerics;
using Engine;
using Engine.UI;

namespace EngineTests.UI;

/// <summary>The dropdown's open list: it scrolls to the chosen option, follows the arrow keys, filters by typing and lies above the other canvases.</summary>
public class DropdownTests : UiScene
{
    private void Keys(string names)
    {
        foreach (var name in names.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Key(Enum.Parse<KeyCode>(name));
    }

    /// <summary>
    /// A 150 x 30 dropdown with its top at y 290 (room for the list below) and 30-unit rows; with a filter the
    /// list is the filter line (260..230) over four rows (230..110).
    /// </summary>
    private Dropdown Dropdown(IEnumerable<string> options, bool filterable = true, SceneObject? parent = null)
    {
        var obj = new SceneObject("dropdown", parent ?? _canvas);
        var rect = obj.AddComponent<RectTransform>();
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (Vector2.Zero, Vector2.Zero, Vector2.Zero);
        (rect.AnchoredPosition, rect.SizeDelta) = (new Vector2(100, 260), new Vector2(150, 30));
        obj.AddComponent<Image>();
        var dropdown = obj.AddComponent<Dropdown>();
        (dropdown.ItemHeight, dropdown.MaxListHeight, dropdown.Filterable) = (30, 120, filterable);
        dropdown.Options = options.ToList();
        return dropdown;
    }

    private static string[] Numbered(int count) => Enumerable.Range(0, count).Select(i => "option " + i).ToArray();

    /// <summary>The screen rectangle of the list's row for option <paramref name="option"/>.</summary>
    private static Rect RowRect(Dropdown dropdown, int option) =>
        UiLayout.ScreenRectOf(dropdown.ListScroll!.Content!.Owner.Children.First(c => c.Name == "Item " + option)).Rect;

    private static void AssertInView(Dropdown dropdown, int option)
    {
        var view = UiLayout.ScreenRectOf(dropdown.ListScroll!.Owner).Rect;
        var row = RowRect(dropdown, option);
        Assert.True(row.YMin >= view.YMin - 0.01f && row.YMax <= view.YMax + 0.01f, $"option {option}'s row {row} is not inside the view {view}");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 0)] // in the first view already: the list opens at the top
    [InlineData(10, 255)] // the middle of the view: its top 300 less half of the 90 units around it
    [InlineData(19, 480)] // the last row: the list at its end
    public void The_list_opens_scrolled_to_the_chosen_option_with_its_scroll_bar(int chosen, float scrolled)
    {
        var dropdown = Dropdown(Numbered(20));
        dropdown.Value = chosen;
        Click(150, 275);
        Assert.True(dropdown.IsExpanded);
        Frame();
        Assert.Equal(scrolled, dropdown.ListScroll!.Content!.AnchoredPosition.Y, 2);
        AssertInView(dropdown, chosen);
        Assert.Equal(chosen, dropdown.HighlightedOption);
        var bar = dropdown.ListScroll.VerticalScrollbar!;
        Assert.True(bar.Owner.ActiveSelf);
        Assert.Equal(120f / 600, bar.Size, 3);
    }

    [Theory]
    [InlineData(0, "DownArrow DownArrow Return", 2, false)]
    [InlineData(0, "DownArrow UpArrow UpArrow Return", 0, false)] // stops at the first option
    [InlineData(18, "DownArrow DownArrow DownArrow Return", 19, false)] // and at the last
    [InlineData(5, "UpArrow Escape", 5, false)] // Escape closes without a choice
    [InlineData(0, "DownArrow DownArrow DownArrow DownArrow DownArrow DownArrow", 0, true)] // moving alone chooses nothing
    public void The_arrow_keys_move_the_highlight_Enter_chooses_and_Escape_closes(int chosen, string keys, int value, bool open)
    {
        var dropdown = Dropdown(Numbered(20));
        dropdown.Value = chosen;
        dropdown.Select();
        Keys("Return");
        Assert.True(dropdown.IsExpanded);
        Keys(keys);
        Assert.Equal((value, open), (dropdown.Value, dropdown.IsExpanded));
        if (open) AssertInView(dropdown, dropdown.HighlightedOption); // the highlight scrolled the list along
    }

    [Fact]
    public void Pointing_at_a_row_moves_the_highlight_there_and_the_keys_go_on_from_it()
    {
        var dropdown = Dropdown(Numbered(20));
        Click(150, 275);
        _input.MousePosition = new Vector2(150, 155); // the third row (170..140), under the filter line
        Frame();
        Assert.Equal(2, dropdown.HighlightedOption);
        Keys("DownArrow");
        Assert.Equal(3, dropdown.HighlightedOption); // the still pointer does not take it back
        Keys("Return");
        Assert.Equal(3, dropdown.Value);
    }

    private static readonly string[] Countries = ["+1 USA", "+7 Russia", "+44 United Kingdom", "+49 Germany", "+249 Sudan", "+1649 Turks & Caicos"];
    private static readonly string[][] CountryKeys = [["1", "US"], ["7", "RU"], ["44", "GB"], ["49", "DE"], ["249", "SD"], ["1649", "TC"]];

    [Theory]
    [InlineData("49", "+49 Germany|+249 Sudan|+1649 Turks & Caicos")] // its code first, then the codes that hold it
    [InlineData("+4", "+44 United Kingdom|+49 Germany")]
    [InlineData("us", "+1 USA|+7 Russia")] // the two-letter code from its start, the name anywhere
    [InlineData("GERM", "+49 Germany")] // letter case aside
    [InlineData("44\b9", "+49 Germany|+249 Sudan|+1649 Turks & Caicos")] // Backspace takes the last letter back
    [InlineData("zz", "")]
    public void Typing_filters_the_rows_beginning_matches_first_then_matches_anywhere(string typed, string shown)
    {
        var dropdown = Dropdown(Countries);
        dropdown.OptionKeys = CountryKeys.ToList();
        Click(150, 275);
        _input.TypeKeys(typed);
        Frame();
        Assert.Equal(shown, string.Join("|", dropdown.ShownOptions.Select(i => Countries[i])));
        Assert.Equal(dropdown.ShownOptions.FirstOrDefault(-1), dropdown.HighlightedOption);
        // The rows stand in that order from the top of the view.
        var tops = dropdown.ShownOptions.Select(i => RowRect(dropdown, i).YMax).ToList();
        Assert.Equal(tops.OrderByDescending(y => y), tops);
        if (tops.Count > 0) Assert.Equal(230, tops[0], 2);
    }

    [Fact]
    public void The_filtered_list_keeps_the_keys_after_a_press_on_its_bar_and_Enter_or_a_click_chooses_a_row()
    {
        var dropdown = Dropdown(Numbered(20));
        var picked = new List<int>();
        dropdown.OnValueChanged.AddListener(picked.Add);
        Click(150, 275);
        Click(245, 120); // the bar's track, under the handle: a page down
        Assert.True(dropdown.ListScroll!.Content!.AnchoredPosition.Y > 0);
        _input.Type("1");
        Frame();
        Assert.Equal("1", dropdown.FilterText);
        Assert.Equal(new[] { 1, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19 }, dropdown.ShownOptions);
        Assert.Equal(0, dropdown.ListScroll.Content.AnchoredPosition.Y, 2); // a new filter shows its first rows
        Keys("DownArrow Return");
        Assert.Equal(new[] { 10 }, picked);
        Assert.False(dropdown.IsExpanded);

        Click(150, 275);
        _input.Type("19");
        Frame();
        Click(150, 215); // the only row left, under the filter line
        Assert.Equal(new[] { 10, 19 }, picked);
        Assert.Equal("", dropdown.FilterText);
    }

    [Fact]
    public void The_open_list_lies_above_a_canvas_sorted_over_the_dropdown_s_own_and_takes_its_clicks()
    {
        var dropdown = Dropdown(Numbered(3), filterable: false);
        var panel = new SceneObject("panel canvas");
        panel.AddComponent<Canvas>().SortOrder = 50;
        var cover = new SceneObject("cover", panel);
        var rect = cover.AddComponent<RectTransform>();
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(400, 250));
        cover.AddComponent<Image>();
        var covered = 0;
        cover.AddComponent<EventTrigger>().Click += _ => covered++;
        Click(150, 275);
        Assert.True(dropdown.IsExpanded);
        Assert.Equal("Item 1", EventSystem.Current!.RaycastAll(new Vector2(150, 215))[0].Owner.Name);
        Click(150, 215);
        Assert.Equal((1, false, 0), (dropdown.Value, dropdown.IsExpanded, covered));
    }

    [Fact]
    public void In_a_modal_dialog_the_open_list_takes_the_pointer_and_Enter_before_the_dialog_does()
    {
        var dialog = Dialog.Create(_canvas, "Pick", new DialogLook(), "Cancel", "Save");
        var closed = new List<int>();
        dialog.Closed += closed.Add;
        var dropdown = Dropdown(Numbered(3), filterable: false, parent: dialog.Owner);
        dialog.Show();
        Frame();
        Click(150, 275);
        Assert.True(dropdown.IsExpanded);
        Click(150, 215);
        Assert.Equal((1, false), (dropdown.Value, dropdown.IsExpanded));
        Keys("Space"); // in a dialog Enter is the dialog's answer; Space opens the focused dropdown
        Keys("DownArrow Return");
        Assert.Equal((2, false), (dropdown.Value, dropdown.IsExpanded));
        Assert.Empty(closed);
        Assert.True(dialog.IsShown);
    }

    [Fact]
    public void A_dialog_that_opens_over_an_open_list_closes_it_so_nothing_stands_over_the_dialog()
    {
        var dropdown = Dropdown(Numbered(3), filterable: false);
        var dialog = Dialog.Create(_canvas, "Leave?", new DialogLook(), "No", "Yes");
        Frame();
        Click(150, 275);
        Assert.True(dropdown.IsExpanded);
        dialog.Show();
        Frame();
        Frame();
        Assert.False(dropdown.IsExpanded);
        Assert.True(dialog.IsShown);
    }
}
