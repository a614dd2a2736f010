using System.Numerics;
using Engine;
using Engine.UI;

namespace SelvioDesktop;

/// <summary>
/// The demo's pages: the widgets page and one page for each group of controls, chosen with --page NAME at
/// start or by the tab control along the top edge. Each page fills the canvas; only the chosen one is active.
/// </summary>
public static partial class UiDemo
{
    public const string WidgetsPage = "widgets";

    /// <summary>The page shown first (--page NAME); the widgets page by default.</summary>
    public static string StartPage { get; set; } = WidgetsPage;

    /// <summary>The pages beside the widgets page, in the order of their buttons.</summary>
    private static readonly (string Name, Action<SceneObject> Build)[] OtherPages =
    [
        ("states", BuildStatesPage),
        ("lists", BuildListsPage),
        ("text", BuildTextPage),
        ("dialogs", BuildDialogsPage),
    ];

    /// <summary>The page tabs along the top edge, in reference pixels from the top-left.</summary>
    public static readonly Rect PageStrip = new(580, 4, 660, 30);

    /// <summary>Builds every page under the canvas and returns the widgets page's object.</summary>
    private static SceneObject Pages(SceneObject canvas)
    {
        var pages = new List<(string Name, SceneObject Page)>();
        var widgets = Page(canvas, WidgetsPage);
        pages.Add((WidgetsPage, widgets));
        foreach (var (name, build) in OtherPages)
        {
            var page = Page(canvas, name);
            build(page);
            pages.Add((name, page));
        }
        var strip = Box(canvas, "Page strip", PageStrip);
        strip.Owner.AddComponent<HorizontalLayoutGroup>().Spacing = 4;
        var tabs = strip.Owner.AddComponent<TabControl>();
        (tabs.NormalColor, tabs.SelectedColor, tabs.Sprite, tabs.FontSize) = (ToggleOff, MenuItem, UiArt.RoundedPanel, 14);
        var width = (PageStrip.Width - 4 * (pages.Count - 1)) / pages.Count;
        foreach (var (name, page) in pages) tabs.AddTab(name, page).Owner.GetComponent<RectTransform>()!.SizeDelta = new Vector2(width, PageStrip.Height);
        tabs.SelectedIndex = Math.Max(0, pages.FindIndex(p => p.Name == StartPage));
        return widgets;
    }

    private static SceneObject Page(SceneObject canvas, string name)
    {
        var page = new SceneObject("Page " + name, canvas);
        page.AddComponent<RectTransform>().Stretch();
        return page;
    }
}
