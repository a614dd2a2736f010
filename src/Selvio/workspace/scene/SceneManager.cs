using System.Numerics;
using Engine;
using Workspace;
using Color = Engine.Color;

/// <summary>
/// The annotation controller of one context: the symbol table, the local tool under the pointer, the toolbar's
/// tool, colour, size, undo and clear, stamping on a double tap, AR mode, the participant colours and the flag
/// that makes the scene upload channel send the scene.
/// </summary>
public sealed partial class SceneManager : Behaviour, IDrawAreaScene
{
    public const float DESKTOPDRAWPLANEZ = 0.5f;
    public const int startingSymbol = 16;
    public const int sceneProtocolVersion = 5;
    public const int DesktopSetup = 2;
    public const int INVALIDATE_DEPTH_AFTER_FRAMES = 5;

    /// <summary>Set when the outbound scene changed; the scene upload channel sends and clears it.</summary>
    public static volatile bool _sceneUpdateNeeded;

    public static bool sceneUpdateNeeded
    {
        get => _sceneUpdateNeeded;
        set => _sceneUpdateNeeded = value;
    }

    /// <summary>Re-read every record whatever its update time; apply packets of this device too (diagnosis switches).</summary>
    public static bool forceRefresh, sceneDebug;

    public static readonly List<Color> colors = new();

    public WorkspaceContext? myContext;
    /// <summary>Parent of the symbol templates; a child's index is its type id.</summary>
    public SceneObject? symbolsTransform;
    public Vector3 mousePos, oldMousePos;
    public bool mouseHasZ;
    public Vector3 planeHitNormal = -Vector3.UnitZ;
    public bool arMode;
    public bool lastARModeState;
    public bool showCursor;
    public Symbol? symbolBeforeCursor;
    public int cursorSymbolId = 3;
    public long oldUpdateTime;
    private Symbol? oldUpdateSymbol;
    /// <summary>The set-up kind of the frame shown last (2 = desktop); the context rendering keeps it.</summary>
    public int frameSetupId;
    /// <summary>The view camera's position (the AR pose keeps it).</summary>
    public Vector3 viewCameraPosition;
    /// <summary>Half the drawing canvas (1000 scene units span the shown frame's width): the pointer is kept inside it outside AR.</summary>
    public Vector2 canvasHalfSize = new(500, 500);
    public float canvasAlpha = 1f;
    /// <summary>How often a stamp sound was played.</summary>
    public int stampsPlayed;

    /// <summary>The stamp sound; the main scene plays it through the interface sounds.</summary>
    public static Action? PlayStampSound;
    public readonly Dictionary<Symbol, ARAnchorUpdateData> anchorUpdates = new();
    private Symbol[]? symbols;

    public event Action? ReadInboundSceneDataEvent;

    public Symbol[] Symbols => symbols ??= symbolsTransform?.Children.Select(c => c.GetComponent<Symbol>()!).ToArray() ?? Array.Empty<Symbol>();

    public Symbol? curActiveSymbol => myContext?.scene?.localParticipant.curSymbol;

    public static int StartingSymbol => UiEventSymbolClass.selectedSymbol ?? startingSymbol;

    private ContextScene? Scene => myContext?.scene;

    protected override void OnCreate()
    {
        GenerateColors(10);
        CoreEvent_ContextPause.coreEventContextPause += CoreEventContextPauseOnCoreEventContextPause;
    }

    protected override void OnDestroyed() => CoreEvent_ContextPause.coreEventContextPause -= CoreEventContextPauseOnCoreEventContextPause;

    protected override void OnActivate()
    {
        UiEventTapDetectionClass.uiEventTapDetection += OnTapDown;
        UiEventTapDetectionClass.uiEventTapRelease += OnTapUp;
        UiEventSymbolClass.uiEventSymbol += uISymbol;
        UiEventColorClass.uiEventColor += uIColor;
        UiEventScaleClass.uiEventScale += uIScale;
        UiEventFlushClass.uiEventFlushAll += uIFlush;
        UiEventFlushClass.uiEventFlushSingle += uIUndo;
    }

    protected override void OnDeactivate()
    {
        UiEventTapDetectionClass.uiEventTapDetection -= OnTapDown;
        UiEventTapDetectionClass.uiEventTapRelease -= OnTapUp;
        UiEventSymbolClass.uiEventSymbol -= uISymbol;
        UiEventColorClass.uiEventColor -= uIColor;
        UiEventScaleClass.uiEventScale -= uIScale;
        UiEventFlushClass.uiEventFlushAll -= uIFlush;
        UiEventFlushClass.uiEventFlushSingle -= uIUndo;
    }

    private void CoreEventContextPauseOnCoreEventContextPause(bool paused) => sceneUpdateNeeded = true;

    // ---- Colours ----

    /// <summary>Fully saturated hues, each round halving the gaps of the one before: 1/3, 2/3, 1/6, 1/2, 5/6, 1/12 ...</summary>
    public static void GenerateColors(int userCount)
    {
        colors.Clear();
        for (int j = 1; ; j++)
        {
            double a = 1.0 / (3 * Math.Pow(2, j - 1));
            for (double h = a; h < 1; h += j == 1 ? 1.0 / 3 : 2 * a)
            {
                colors.Add(HsvToRgb((float)h));
                if (colors.Count > userCount) return;
            }
        }
    }

    /// <summary>A participant's colour; a call token beyond the table wraps around it.</summary>
    public static Color ParticipantColor(int orderId)
    {
        if (colors.Count == 0) GenerateColors(10);
        int i = orderId % colors.Count;
        return colors[i < 0 ? i + colors.Count : i];
    }

    private static Color HsvToRgb(float h)
    {
        float x = h * 6f;
        int sector = (int)MathF.Floor(x) % 6;
        float f = x - MathF.Floor(x);
        return sector switch
        {
            0 => new Color(1, f, 0),
            1 => new Color(1 - f, 1, 0),
            2 => new Color(0, 1, f),
            3 => new Color(0, 1 - f, 1),
            4 => new Color(f, 0, 1),
            _ => new Color(1, 0, 1 - f),
        };
    }

    // ---- Toolbar ----

    public void uISymbol(int typeId)
    {
        var s = Scene?.localParticipant.ReplaceSymbol(typeId);
        symbolBeforeCursor = s;
        s?.OnPick();
        RequestRender();
    }

    public void uIColor(Rgba32 c)
    {
        var s = curActiveSymbol;
        if (s == null) return;
        s.Touch();
        s.color = Symbol.FromBytes(c);
        if (s.symbolId is >= 0 and < 100) Symbol.savedColor[s.symbolId] = s.color;
    }

    public void uIScale(float value) => curActiveSymbol?.OnScale(value);

    public void uIFlush()
    {
        Scene?.localParticipant.Clear();
        RequestRender();
    }

    public void uIUndo()
    {
        Scene?.localParticipant.Undo(false);
        RequestRender();
    }

    /// <summary>The context's picture is drawn again in this frame and the next.</summary>
    public void RequestRender() => myContext?.workspaceRenderer?.RequestUpdate();

    public void OnTapDown(int tapCount)
    {
        var current = curActiveSymbol;
        if (tapCount != 2 || current == null || current.isDrawing || !CheckARStatusForDrawing()) return;
        foreach (var pulse in current.Owner.GetComponentsInChildren<StampPulse>(true)) pulse.Play(myContext?.workspaceRenderer);
        Scene!.localParticipant.AddSymbol(current.symbolId);
        symbolBeforeCursor = curActiveSymbol;
        stampsPlayed++;
        PlayStampSound?.Invoke();
        UiEventTapDetectionClass.AfterTap();
        if (FirstPen() is int pen) uISymbol(pen);
    }

    public void OnTapUp()
    {
        var current = curActiveSymbol;
        if (current == null) return;
        if (current.isDrawing)
        {
            if (current is SymbolDrawing3D pen)
            {
                // The frame of the release no longer counts the pointer as held: the moves that came with it
                // would be lost, and a slow frame loop would cut the stroke short of where it was released.
                mousePos = PointerInScene();
                if (!arMode || mouseHasZ) pen.EndStroke(this);
                pen.UpdateDrawing();
                // The release of a double tap that placed a stamp drew nothing: an empty line kept as an
                // annotation would show nowhere and take the next undo meant for the stamp.
                if (pen.multiLine is { positions.Count: 0 }) return;
            }
            Scene!.localParticipant.AddSymbol(current.symbolId);
            symbolBeforeCursor = curActiveSymbol;
        }
        curActiveSymbol?.ARAnchorUpdateRequest();
    }

    /// <summary>The first table entry that draws a 3D line and does not erase.</summary>
    public int? FirstPen()
    {
        var table = Symbols;
        for (int i = 0; i < table.Length; i++)
            if (table[i] is SymbolDrawing3D { eraser: false }) return i;
        return null;
    }

    public void SetARMode()
    {
        if (!lastARModeState)
        {
            lastARModeState = true;
            Scene?.TransitionSymbolsToAR();
        }
        arMode = true;
    }

    public bool GetARMode() => arMode;

    public void SetCursorMode(bool enabled)
    {
        showCursor = enabled;
        RequestRender();
    }

    /// <summary>
    /// While this device shares its screen, the cursor symbol stands in for the tool as long as the screen
    /// capture shows the cursor, and follows the pointer, so that the others see where it points; once it is
    /// hidden the tool comes back.
    /// </summary>
    public void HandleShowCursor()
    {
        if (Selvio.wsSesMngr?.currentSession?.contextManager?.focusedContext is not { contextType: ContextType.ScreenCapture } focused
            || focused.contextMode == ContextMode.Viewing)
            return;
        try
        {
            var p = MousePosInRenderTextureWorldspace(new Vector3(Input.MousePosition, 0), out _);
            var current = curActiveSymbol;
            if (showCursor)
            {
                bool cursorIsTool = current != null && current.symbolId == cursorSymbolId && current.symbolId != symbolBeforeCursor?.symbolId;
                if (!cursorIsTool)
                {
                    symbolBeforeCursor = current;
                    current = Scene?.localParticipant.ReplaceSymbol(cursorSymbolId);
                    current?.OnScale(0);
                }
                if (current != null && p != oldMousePos)
                {
                    current.SetPosition(p, false, true);
                    current.UpdateActiveSymbol(this, true);
                    RequestRender();
                }
            }
            else if (symbolBeforeCursor == null)
            {
                if (FirstPen() is int pen) uISymbol(pen);
            }
            else if (current?.symbolId != symbolBeforeCursor.symbolId)
            {
                Scene?.localParticipant.ReplaceSymbol(symbolBeforeCursor.symbolId);
            }
            oldMousePos = p;
        }
        catch (Exception)
        {
            // A pointer the scene cannot place this frame moves the cursor in the next.
        }
    }

    public void ShowHideScene(bool visible) => canvasAlpha = visible ? 1f : 0f;

    public bool CheckARStatusForDrawing()
    {
        if (!arMode || mouseHasZ) return true;
        CoreEventErrorClass.CallCoreEventError(new UserFacingText("Cannot place 3D symbol while AR tracking is not accurate."), 2, false);
        return false;
    }

    public Vector2 GetDesktopShift() => Vector2.Zero;

    public void LockDesktopStartPosition() { }

    public Vector3 SymbolPosToWorldPos(Vector3 p) => p * Transform.LocalScale;

    public Vector3 WorldPosToSymbolPos(Vector3 p) => p / Transform.LocalScale;

    // ---- Each frame ----

    /// <summary>The draw area's pointer in the scene; outside AR kept on the canvas.</summary>
    private Vector3 PointerInScene()
    {
        var p = MousePosInRenderTextureWorldspace(UiEventTapDetectionClass.mousePosition, out _);
        if (arMode || myContext?.workspaceRenderer is not { } renderer) return p;
        var aspect = renderer.aspectRatio;
        return new Vector3(Math.Clamp(p.X, -canvasHalfSize.X, canvasHalfSize.X), Math.Clamp(p.Y, -canvasHalfSize.Y / aspect, canvasHalfSize.Y / aspect), p.Z);
    }

    protected override void OnUpdate()
    {
        if (myContext?.scene == null || myContext.workspaceRenderer == null) return;
        mousePos = PointerInScene();
        var current = curActiveSymbol;
        if (current == null) return;
        var selected = Symbol.FromBytes(UiEventColorClass.selectedColor);
        if (current.color != selected)
        {
            current.Touch();
            current.color = selected;
        }
        if (!arMode || mouseHasZ) current.UpdateActiveSymbol(this, UiEventTapDetectionClass.mouseDown);
        HandleShowCursor();
        current = curActiveSymbol;
        if (current == null) return;
        if (forceRefresh || current.updateTime != oldUpdateTime || !ReferenceEquals(current, oldUpdateSymbol))
        {
            sceneUpdateNeeded = true;
            RequestRender();
        }
        oldUpdateTime = current.updateTime;
        oldUpdateSymbol = current;
    }
}
