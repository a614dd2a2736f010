using Engine;
using Engine.Rendering;
using Engine.UI;
using Workspace;

/// <summary>
/// The call bar's stamp picker: pressing the stamp tool while it is the tool opens the stamps on offer, and the one
/// chosen becomes the stamp tool (its picture on the tool's button) and the tool in use. It closes with a choice,
/// another press on the stamp tool, the pen, or Escape.
/// </summary>
public sealed class StampPicker : Behaviour
{
    public UiEventSymbolClass? stampTool;
    public Toggle? stampToggle;
    public Image? stampIcon;
    public SceneObject? panel;
    /// <summary>The scene's symbol table, whose templates the choices name by their type ids.</summary>
    public Func<SceneObject?> symbolTable { get => Hook.Wired(_symbolTable, nameof(StampPicker)); set => _symbolTable = value; }
    private Func<SceneObject?>? _symbolTable;

    public bool Open => panel is { ActiveSelf: true };

    /// <summary>The stamp tool was pressed while it was the tool: the picker opens, or closes when it was open.</summary>
    public void Pressed() => panel?.SetActive(!Open);

    public void Close() => panel?.SetActive(false);

    /// <summary>The stamp of type <paramref name="symbolId"/> becomes the stamp tool and the tool in use.</summary>
    public void Choose(int symbolId, Sprite picture)
    {
        var table = symbolTable() ?? throw new HookNotWiredException(nameof(StampPicker) + "." + nameof(symbolTable));
        var tool = stampTool ?? throw new HookNotWiredException(nameof(StampPicker) + "." + nameof(stampTool));
        tool.symbol = table.Children[symbolId].GetComponent<Symbol>();
        if (stampIcon != null) stampIcon.Sprite = picture;
        Close();
        // Already the tool: the toggle would not change, so the choice is made as its switching on makes it.
        if (stampToggle is { IsOn: true }) tool.triggerSymbolChangedFunction(true);
        else if (stampToggle != null) stampToggle.IsOn = true;
    }

    /// <summary>It sits on the call bar: the picker goes with the bar at the call's end.</summary>
    protected override void OnDeactivate() => Close();

    protected override void OnUpdate()
    {
        if (Open && Input.GetKeyDown(KeyCode.Escape)) Close();
    }
}
