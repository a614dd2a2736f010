using Engine;
using Workspace;

/// <summary>
/// The annotation scene's part of the main scene: the symbol table, a scene with its manager for every context
/// that appears, and the in-call chat with its stored history.
/// </summary>
public static class SceneWiring
{
    /// <summary>
    /// The annotation kinds by type id; the system relies on 3 (cursor), 16 (pen), 17 (flat only) and 18 (AR only).
    /// 19 and 20 are received 2D lines (drawn and erasing), 21 the older frame-stamped line.
    /// </summary>
    public static readonly string[] SymbolNames =
    {
        "Arrow", "Circle", "Check", "Cursor", "Cross", "Exclamation", "Question", "Square", "Star", "Number",
        "Text", "Warning", "Stop", "Heart", "Flag", "Eraser", "Pen", "FlatPen", "AirPen",
        "Line", "EraseLine", "FrameLine",
    };

    public static SceneObject? symbolTable;

    public static ChatClient Build(MainScene s)
    {
        symbolTable = BuildSymbolTable();
        SceneManager.PlayStampSound = () => QOV.Activities.ActivityManager.PlayMutableAudioEffect.Invoke(SoundEffects.Stamp);
        var annotations = new SceneObject("Annotations", s.Root);
        annotations.AddComponent<ContextSceneAttacher>();
        s.Screens.Tools.TextKeyboard = BuildTextKeyboard(annotations);
        var chat = new SceneObject("Chat", annotations).AddComponent<ChatClient>();
        WorkspaceSession.RestoreChat = json => ChatClient.instance?.RestoreChat(json);
        return chat;
    }

    /// <summary>
    /// The field the keyboard types into while a text of this device is the tool: it holds the keyboard as the
    /// chat's line does (so keys are not shortcuts meanwhile). It stays off the screens: it draws nothing, takes
    /// no pointer and is no stop of Tab; the text shows in the picture.
    /// </summary>
    private static Engine.UI.InputField BuildTextKeyboard(SceneObject parent)
    {
        var obj = new SceneObject("Text keyboard", parent);
        obj.AddComponent<Engine.UI.RectTransform>();
        var field = obj.AddComponent<Engine.UI.InputField>();
        (field.CharacterLimit, field.LineType) = (SymbolText.MaxLength, Engine.UI.InputLineType.SingleLine);
        field.OnValueChanged.AddListener(SymbolText.Typed);
        SymbolText.keyboardField = field;
        obj.AddComponent<TextKeyboardFollowsTheTool>();
        return field;
    }

    /// <summary>Each context gets its annotation scene and scene manager, on an object under its context manager.</summary>
    public static void AttachScene(WorkspaceContext context)
    {
        if (context.scene != null || context.manager == null || symbolTable == null) return;
        var obj = new SceneObject("ContextScene-" + context.contextId, context.manager.Owner);
        var scene = obj.AddComponent<ContextScene>();
        var manager = obj.AddComponent<SceneManager>();
        scene.myContext = context;
        scene.sceneManager = manager;
        manager.myContext = context;
        manager.symbolsTransform = symbolTable;
        manager.planeEstimator = obj.AddComponent<HitPointPlaneEstimator>();
        manager.planeEstimator.sceneMgr = manager;
        context.scene = scene;
    }

    /// <summary>Gives every context created while the main scene lives its annotation scene.</summary>
    private sealed class ContextSceneAttacher : Behaviour
    {
        protected override void OnCreate() => WorkspaceContextManager.contextCreated += AttachScene;

        protected override void OnDestroyed() => WorkspaceContextManager.contextCreated -= AttachScene;
    }

    public static SceneObject BuildSymbolTable()
    {
        var table = SceneObject.CreateTemplate("Symbols");
        for (int id = 0; id < SymbolNames.Length; id++)
        {
            var obj = new SceneObject(SymbolNames[id], table);
            Symbol symbol = SymbolNames[id] switch
            {
                "Text" => SymbolTemplates.Text(obj),
                "Number" => SymbolTemplates.Number(obj, UiArt.StampPicture("Circle")),
                "Pen" or "FlatPen" or "AirPen" or "Eraser" => SymbolTemplates.Pen(obj, SymbolNames[id] == "Eraser"),
                "Line" or "EraseLine" => SymbolTemplates.Line(obj, SymbolNames[id] == "EraseLine"),
                "FrameLine" => SymbolTemplates.FrameLine(obj),
                // The square keeps its plain quad; the stamps with a picture of their own show it.
                var name when name != "Square" && UiArt.StampNames.Contains(name) => SymbolTemplates.Stamp(obj, UiArt.StampPicture(name)),
                _ => SymbolTemplates.Stamp(obj),
            };
            symbol.symbolId = id;
            if (symbol is SymbolIcon and not { symbolId: 3 }) symbol.symbolRotator = SymbolTemplates.Handle(obj);
        }
        return table;
    }
}
