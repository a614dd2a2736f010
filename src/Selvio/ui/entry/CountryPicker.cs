using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The country picker's face in the phone forms: the flag button at the right end of the code field's box,
/// and below the box the list of countries, drawn above the keys, one row per country (flag, ISO code,
/// "+" and code, name), ending above the form's buttons. The flags are the picker's own two images: a plain
/// disc for a country and a bar for the divider between the favourites and the rest.
/// </summary>
public static class CountryPicker
{
    public const float RowHeight = 36, ListHeight = 6 * RowHeight + 8;
    private static readonly Color ListColor = new(0.95f, 0.96f, 0.98f, 1f);
    private static readonly Color RowText = new(0.1f, 0.11f, 0.14f, 1f);
    private static readonly Color Muted = new(0.38f, 0.4f, 0.46f, 1f);

    /// <summary>Builds the picker on <paramref name="codeBox"/> (the code field's box) inside <paramref name="panel"/>.</summary>
    public static CountryCodeSelector Build(SceneObject panel, SceneObject codeBox, Vector2 listTopLeft, float listWidth)
    {
        var selector = codeBox.AddComponent<CountryCodeSelector>();
        var disc = Named(UiArt.Circle, CountryCodeSelector.DefaultFlag);
        selector.flags.Add(disc);
        selector.flags.Add(Named(UiArt.RoundedPanel, CountryCodeSelector.DividerFlag));

        var iconObject = new SceneObject("Country flag", codeBox);
        ScreenKit.Place(iconObject, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(34, 34));
        selector.icon = iconObject.AddComponent<Image>();
        (selector.icon.Sprite, selector.icon.Color) = (disc, Muted);
        selector.iconButton = iconObject.AddComponent<Button>();
        // The flag has no label of its own: its tooltip says what it does.
        var tip = ScreenKit.Panel(iconObject, "Tooltip", new Vector2(0.5f, 1), new Vector2(0, 24), new Vector2(150, 26), ScreenKit.Card);
        ScreenKit.SingleLine(tip.Owner, "Text", "Choose a country", TypeScale.Caption, TextAnchor.MiddleCenter);
        ScreenKit.Layer(tip.Owner, ScreenKit.Layers.Menus);
        tip.Owner.SetActive(false);
        iconObject.AddComponent<ContactActionTip>().Connect(selector.iconButton, tip.Owner);
        // There are no flag images: the chosen country's ISO code stands on the disc.
        selector.chosenCode = ScreenKit.Text(iconObject, "Code", "", TypeScale.Caption, TextAnchor.MiddleCenter, Color.White);
        (selector.chosenCode.Translated, selector.chosenCode.Wrap) = (false, false);
        var defaultIcon = new SceneObject("Default flag", codeBox);
        selector.defaultIcon = defaultIcon.AddComponent<Image>();
        selector.defaultIcon.Sprite = disc;
        defaultIcon.SetActive(false);

        var list = new SceneObject("Country list", panel);
        ScreenKit.Place(list, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), listTopLeft, new Vector2(listWidth, ListHeight));
        // Above the keys and the buttons that it hangs over.
        ScreenKit.Layer(list, ScreenKit.Layers.Menus);
        var back = list.AddComponent<Image>();
        (back.Sprite, back.Type, back.Color) = (UiArt.RoundedPanel, ImageType.Sliced, ListColor);
        list.AddComponent<Mask>().ShowMaskGraphic = true;
        var scroll = list.AddComponent<ScrollRect>();
        var rows = new SceneObject("Rows", list);
        var rowsRect = rows.AddComponent<RectTransform>();
        (rowsRect.AnchorMin, rowsRect.AnchorMax, rowsRect.Pivot, rowsRect.AnchoredPosition, rowsRect.SizeDelta) = (new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var column = rows.AddComponent<VerticalLayoutGroup>();
        (column.ChildControlWidth, column.ChildForceExpandWidth, column.ChildControlHeight) = (true, true, true);
        column.Padding = new RectOffset(0, 12, 0, 0);
        rows.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = rowsRect;
        Scrollbar.Create(scroll, ScrollbarAxis.Vertical, 8, new Color(0, 0, 0, 0.08f), new Color(0.55f, 0.56f, 0.6f));
        list.SetActive(false);

        (selector.container, selector.dropDownMenu, selector.countryCodeButtonTemplate) = (rows, list, RowTemplate());
        return selector;
    }

    private static Sprite Named(Sprite sprite, string name) => new(sprite.Texture, sprite.Rect) { Name = name, Border = sprite.Border };

    private static CountryCodeButton RowTemplate()
    {
        var row = SceneObject.CreateTemplate("Country");
        row.AddComponent<RectTransform>().SizeDelta = new Vector2(0, RowHeight);
        row.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        row.AddComponent<Image>().Color = Color.Clear;
        var r = row.AddComponent<CountryCodeButton>();
        r.button = row.AddComponent<Button>();
        var flag = new SceneObject("Flag", row);
        ScreenKit.Place(flag, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(20, 0), new Vector2(18, 18));
        r.flag = flag.AddComponent<Image>();
        (r.flag.Color, r.flag.RaycastTarget) = (Muted, false);
        r.countryName = Cell(row, "ISO", 38, 40, RowText);
        // A country's code ("NO", "IT") reads the same in every language; only its name is translated.
        r.countryName.Translated = false;
        r.countryCode = Cell(row, "Code", 80, 64, RowText);
        r.nameLabel = Cell(row, "Name", 148, -1, Muted);
        return r;
    }

    /// <summary>A single-line cell from <paramref name="left"/>, <paramref name="width"/> wide (or to the row's end when negative).</summary>
    private static Label Cell(SceneObject row, string name, float left, float width, Color color)
    {
        var label = ScreenKit.SingleLine(row, name, "", TypeScale.Body, TextAnchor.MiddleLeft, color);
        var rect = label.Owner.GetComponent<RectTransform>()!;
        if (width < 0) (rect.AnchorMin, rect.AnchorMax, rect.OffsetMin, rect.OffsetMax) = (Vector2.Zero, Vector2.One, new Vector2(left, 0), new Vector2(-8, 0));
        else ScreenKit.Place(label.Owner, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(left, 0), new Vector2(width, 0));
        return label;
    }
}
