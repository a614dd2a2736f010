using System.Numerics;
using Engine;
using Workspace;

/// <summary>
/// One participant device's annotations in a context's scene: slots addressed by index (a removed symbol leaves
/// an empty slot; for the local participant the last slot is the current tool) and the commands it sent.
/// </summary>
public sealed class SceneParticipant : Behaviour
{
    public const int SymbolLayer = 10;

    public readonly List<Symbol?> symbols = new();
    public readonly List<Command> commands = new();
    public ContextScene? scene;
    public Symbol? curSymbol;
    public Symbol? oldSymbol;
    public long participantDeviceId;
    public WorkspaceContext? context;

    public bool isMine => participantDeviceId == InitializationManager._deviceId;

    /// <summary>The participant device's call token in the session; 0 when the device is unknown.</summary>
    public int orderId => Session()?.FindDevice(participantDeviceId)?.calltoken ?? 0;

    private WorkspaceSession? Session() => context?.manager?.mySession;

    public static bool Alive(Symbol? s) => s != null && !s.IsDestroyed && s.HasOwner && !s.Owner.IsDestroyed;

    public Symbol? CreateSymbol(int typeId)
    {
        var table = scene?.sceneManager?.Symbols;
        return table == null || typeId < 0 || typeId >= table.Length ? null : CreateSymbol(table[typeId]);
    }

    public Symbol CreateSymbol(Symbol template)
    {
        var obj = SceneObject.Instantiate(template.Owner, Owner);
        obj.SetActive(false);
        var symbol = obj.GetComponent<Symbol>()!;
        symbol.SetPosition(Vector3.Zero, false, false);
        symbol.participant = this;
        obj.Name = "Annotation-name-uninitialized";
        oldSymbol = curSymbol;
        curSymbol = symbol;
        symbol.order = Symbol.GetMaxOrder();
        SetLayer(obj, SymbolLayer);
        obj.SetActive(true);
        if (scene?.sceneManager?.arMode == true) symbol.inARScale = true;
        return symbol;
    }

    public Symbol? AddSymbol(int typeId)
    {
        var symbol = CreateSymbol(typeId);
        if (symbol == null) return null;
        symbol.id = symbols.Count;
        symbols.Add(symbol);
        symbol.OnAddSymbol();
        if (VirtualCursor.instance != null) VirtualCursor.buttonDown = false;
        return symbol;
    }

    /// <summary>
    /// The tool changes. The old tool symbol goes, unless it is a stamp that the user already put on the picture:
    /// taking away what both sides saw placed would lose an annotation without a word, so it stays there, placed,
    /// as a double tap would have left it.
    /// </summary>
    public Symbol? ReplaceSymbol(int typeId)
    {
        if (Alive(curSymbol) && !curSymbol!.putDown) DestroySymbol(curSymbol);
        return AddSymbol(typeId);
    }

    public void DestroySymbol(Symbol symbol)
    {
        if (scene?.sceneManager?.anchorUpdates.TryGetValue(symbol, out var pending) == true) pending.updateTime = 0;
        if (symbol.id >= 0 && symbol.id < symbols.Count && ReferenceEquals(symbols[symbol.id], symbol)) symbols[symbol.id] = null;
        if (scene?.sceneManager?.arMode == true) ArHelper.arAnchorHelper?.RemoveAnchor(symbol);
        if (symbol.HasOwner) SceneObject.DestroyImmediate(symbol.Owner);
        // A paused picture is drawn only on request: without one the removed symbol would stay on screen.
        RequestRedraw();
    }

    private void RequestRedraw() => context?.workspaceRenderer?.RequestUpdate();

    public void CleanupScene()
    {
        for (int i = symbols.Count - 1; i >= 0; i--)
        {
            if (Alive(symbols[i])) DestroySymbol(symbols[i]!);
            symbols.RemoveAt(i);
        }
        for (int i = commands.Count - 1; i >= 0; i--)
        {
            if (commands[i].HasOwner) SceneObject.DestroyImmediate(commands[i].Owner);
            commands.RemoveAt(i);
        }
        SceneManager.sceneUpdateNeeded = true;
        RequestRedraw();
    }

    /// <summary>Empties the participant; the tool survives as a fresh symbol of its type.</summary>
    public void Clear()
    {
        int? tool = Alive(curSymbol) ? curSymbol!.symbolId : null;
        CleanupScene();
        if (tool is int t) AddSymbol(t);
        SceneManager.sceneUpdateNeeded = true;
    }

    /// <summary>Removes the most recent annotation still present (all of them with <paramref name="all"/>); the tool stays.</summary>
    public void Undo(bool all)
    {
        int n = symbols.Count;
        for (int i = n - 2; i >= 0 && n > 1; i--)
        {
            if (!Alive(symbols[i])) continue;
            DestroySymbol(symbols[i]!);
            if (!all) break;
        }
        SceneManager.sceneUpdateNeeded = true;
    }

    public void AddCommand(Command command) => commands.Add(command);

    public static void SetLayer(SceneObject? obj, int layer)
    {
        if (obj == null) return;
        foreach (var o in obj.SelfAndDescendants()) o.Layer = layer;
    }
}
