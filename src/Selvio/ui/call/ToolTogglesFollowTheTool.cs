using Engine;
using Workspace;

/// <summary>
/// The tool toggles show the focused scene's tool in use: a stamp placed hands the pen back without a toggle
/// being pressed, and a newly focused context starts with the last chosen tool.
/// </summary>
public sealed class ToolTogglesFollowTheTool : Behaviour
{
    public UiEventSymbolClass[] tools = [];

    /// <summary>The type id of each tool; its template comes from the scene's symbol table, built after the screens.</summary>
    public int[] symbolIds = [];

    /// <summary>The scene's symbol table, there once the scene is built.</summary>
    public Func<SceneObject?> symbolTable { get => Hook.Wired(_symbolTable, nameof(ToolTogglesFollowTheTool)); set => _symbolTable = value; }
    private Func<SceneObject?>? _symbolTable;
    /// <summary>The scene manager of the focused context, whose tool in use the toggles show.</summary>
    public Func<SceneManager?> focusedScene { get => Hook.Wired(_focusedScene, nameof(ToolTogglesFollowTheTool)); set => _focusedScene = value; }
    private Func<SceneManager?>? _focusedScene;

    protected override void OnCreate()
    {
        var table = symbolTable() ?? throw new InvalidOperationException("the annotation tools need the symbol table");
        for (var i = 0; i < tools.Length; i++) tools[i].symbol ??= table.Children[symbolIds[i]].GetComponent<Symbol>();
    }

    protected override void OnUpdate()
    {
        var current = focusedScene()?.curActiveSymbol?.symbolId;
        foreach (var tool in tools)
            if (tool.toggle is { } toggle && toggle.IsOn != (tool.symbol?.symbolId == current)) toggle.SetIsOnWithoutNotify(!toggle.IsOn);
    }
}
