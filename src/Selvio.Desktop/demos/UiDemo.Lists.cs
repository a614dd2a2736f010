using System.Numerics;
using Engine;
using Engine.UI;

namespace SelvioDesktop;

public static partial class UiDemo
{
    /// <summary>Where the lists page puts things, in pixels of the 1280 x 720 window from the top-left.</summary>
    public static class ListsLayout
    {
        public static readonly Rect LongList = new(40, 80, 400, 600);
        public static readonly Rect CountryPicker = new(520, 80, 420, 44);
        public const int LongListRows = 200;
        public const float LongRowHeight = 40;
        public const float CountryRowHeight = 36;
        public const float ScrollbarWidth = 14;

        /// <summary>The colour chip at the left of a country row (where the contacts screen shows the flag).</summary>
        public static readonly Rect CountryChip = new(10, 8, 20, 20);
    }

    /// <summary>
    /// A colour of its own for each index below 256, far enough from its neighbours for a pixel to tell which
    /// row it is: the long list's rows and the country rows' chips.
    /// </summary>
    public static Color IndexColor(int index) => new((40 + index % 16 * 12) / 255f, (40 + index / 16 % 16 * 12) / 255f, 200 / 255f);

    /// <summary>The country picker's options in the order it lists them (by calling code), as the table's fields.</summary>
    public static IReadOnlyList<string[]> CountryOptions => _countryOptions ??= CountryCodeTable.Lines(CountryCodeTable.Text)
        .Where(fields => fields.Length >= 3 && fields[0].Length > 0)
        .OrderBy(fields => fields[0].Length).ThenBy(fields => fields[0], StringComparer.Ordinal)
        .ToList();

    private static List<string[]>? _countryOptions;

    private static void BuildListsPage(SceneObject page)
    {
        LongList(page, ListsLayout.LongList);
        CountryPicker(page, ListsLayout.CountryPicker);
    }

    /// <summary>A caption just above a box.</summary>
    private static void Caption(SceneObject page, Rect box, string text)
    {
        var caption = Box(page, "Caption " + text, new Rect(box.X, box.Y - 30, box.Width, 26));
        Text(caption.Owner, text, TypeScale.Body, TextAnchor.MiddleLeft, Color.White).Owner.GetComponent<RectTransform>()!.OffsetMin = Vector2.Zero;
    }

    /// <summary>Two hundred numbered rows in a scroll view with its scroll bar.</summary>
    private static void LongList(SceneObject page, Rect topLeft)
    {
        Caption(page, topLeft, ListsLayout.LongListRows + " rows");
        var (_, content) = ScrollColumn(page, "Long list", topLeft, ListsLayout.ScrollbarWidth);
        for (var i = 0; i < ListsLayout.LongListRows; i++)
        {
            var row = Box(content.Owner, "Row " + (i + 1), new Rect(0, 0, topLeft.Width, ListsLayout.LongRowHeight));
            row.Owner.AddComponent<Image>().Color = IndexColor(i);
            Text(row.Owner, "Row " + (i + 1), TypeScale.Body, TextAnchor.MiddleLeft, Color.White);
        }
    }

    /// <summary>The country calling codes in a dropdown that filters by typed text: "49" brings "+49" first.</summary>
    private static void CountryPicker(SceneObject page, Rect topLeft)
    {
        Caption(page, topLeft, "Country calling code (type to filter)");
        var rect = Box(page, "Country picker", topLeft, new Color(0.95f, 0.95f, 0.96f));
        var dropdown = rect.Owner.AddComponent<Dropdown>();
        dropdown.CaptionText = Text(rect.Owner, "", TypeScale.Body, TextAnchor.MiddleLeft, new Color(0.1f, 0.1f, 0.1f));
        foreach (var fields in CountryOptions)
        {
            dropdown.Options.Add($"+{fields[0]}  {fields[2]} ({fields[1]})");
            // Matched from their start as the row's text is: the code without its "+", the two-letter code, the name.
            dropdown.OptionKeys.Add([fields[0], fields[1], fields[2]]);
        }
        (dropdown.Filterable, dropdown.ItemHeight, dropdown.FontSize, dropdown.MaxListHeight) = (true, ListsLayout.CountryRowHeight, TypeScale.Body, 432);
        (dropdown.ItemTextInset, dropdown.ScrollbarWidth) = (40, ListsLayout.ScrollbarWidth);
        dropdown.RowBuilt += (index, row) =>
        {
            var chip = Box(row, "Chip", ListsLayout.CountryChip);
            var image = chip.Owner.AddComponent<Image>();
            (image.Color, image.RaycastTarget) = (IndexColor(index), false);
        };
        dropdown.SetValueWithoutNotify(_countryOptions!.FindIndex(f => f[1] == "GB"));
    }
}
