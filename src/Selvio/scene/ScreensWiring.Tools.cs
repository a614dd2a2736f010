using System.Numerics;
using Engine;
using Engine.UI;
using Workspace;

/// <summary>The annotation tools on the call bar: one toggle for each tool, lit while it is the tool in use.</summary>
public sealed class AnnotationTools
{
    /// <summary>The stamp the call bar offers: every stamp draws as a square of its colour, so it is the square.</summary>
    public const int StampSymbol = 7;

    public Toggle Pen = null!, Stamp = null!;
    public UiEventSymbolClass PenTool = null!, StampTool = null!;
}

public static partial class ScreensWiring
{
    /// <summary>
    /// Where the tools stand on the call bar, from its middle on the row of its round buttons: at its left end, the
    /// pen above the stamp.
    /// </summary>
    public static readonly Vector2 PenToolAt = new(-342, 24), StampToolAt = new(-342, -22);

    /// <summary>The pen and the stamp at the call bar's left end, left of the call's own buttons.</summary>
    private static void BuildAnnotationTools(SceneObject callBar, Screens s)
    {
        var t = s.Tools;
        (t.Pen, t.PenTool) = ToolToggle(callBar, "Pen tool", UiArt.Pen, PenToolAt);
        (t.Stamp, t.StampTool) = ToolToggle(callBar, "Stamp tool", UiArt.Stamp, StampToolAt);
        var follow = callBar.AddComponent<ToolTogglesFollowTheTool>();
        (follow.tools, follow.symbolIds) = ([t.PenTool, t.StampTool], [SceneManager.startingSymbol, AnnotationTools.StampSymbol]);
    }

    private static (Toggle, UiEventSymbolClass) ToolToggle(SceneObject bar, string name, Engine.Rendering.Texture2D icon, Vector2 at)
    {
        var obj = new SceneObject(name, bar);
        ScreenKit.Place(obj, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), at + new Vector2(0, ButtonRow), new Vector2(42, 42));
        var image = obj.AddComponent<Image>();
        (image.Sprite, image.Color) = (UiArt.Circle, ControlColor);
        var lit = ScreenKit.Icon(obj, "On", UiArt.Circle, new Vector2(42, 42), UiShell.Accent);
        ScreenKit.Icon(obj, "Icon", ScreenKit.Sprite(icon), new Vector2(22, 22), Color.White);
        var toggle = obj.AddComponent<Toggle>();
        toggle.Graphic = lit;
        lit.Enabled = false;
        var tool = obj.AddComponent<UiEventSymbolClass>();
        tool.toggle = toggle;
        toggle.ValueChanged += tool.triggerSymbolChangedFunction;
        return (toggle, tool);
    }
}

/// <summary>
/// The tool toggles show the focused scene's tool in use: a stamp placed hands the pen back without a toggle
/// being pressed, and a newly focused context starts with the last chosen tool.
/// </summary>
public sealed class ToolTogglesFollowTheTool : Behaviour
{
    public UiEventSymbolClass[] tools = [];

    /// <summary>The type id of each tool; its template comes from the scene's symbol table, built after the screens.</summary>
    public int[] symbolIds = [];

    protected override void OnCreate()
    {
        var table = SceneWiring.symbolTable ?? throw new InvalidOperationException("the annotation tools need the symbol table");
        for (var i = 0; i < tools.Length; i++) tools[i].symbol ??= table.Children[symbolIds[i]].GetComponent<Symbol>();
    }

    protected override void OnUpdate()
    {
        var current = RenderWiring.FocusedSceneManager()?.curActiveSymbol?.symbolId;
        foreach (var tool in tools)
            if (tool.toggle is { } toggle && toggle.IsOn != (tool.symbol?.symbolId == current)) toggle.SetIsOnWithoutNotify(!toggle.IsOn);
    }
}
