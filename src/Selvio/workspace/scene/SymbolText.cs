using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>A stamp carrying one line of text typed by its author; the record appends the text to the base record.</summary>
public class SymbolText : SymbolIcon
{
    /// <summary>The longest text kept and drawn: one line of an annotation, and a bound on what a peer's record makes us draw.</summary>
    public const int MaxLength = 200;

    /// <summary>The text's em in scene units at scale 1, and the pixels of its picture per em.</summary>
    public const float EmUnits = 40, EmPixels = 96;

    /// <summary>Room between the text's end and its handle, in scene units at scale 1.</summary>
    public const float HandleGap = 24;

    /// <summary>
    /// The field the keyboard types into while a text of this device is the tool: one for the application, on
    /// the call view, never shown (the text shows in the picture). Set by the main scene.
    /// </summary>
    public static InputField? keyboardField;

    /// <summary>The text the keyboard field types into (this device's text tool), or null.</summary>
    public static SymbolText? typing { get; private set; }

    private string _text = "";

    /// <summary>The text's content; every change stamps the update time so the text travels, and draws it again.</summary>
    public string text
    {
        get => _text;
        set
        {
            value = Bounded(value);
            if (value == _text) return;
            _text = value;
            Touch();
            Redraw();
        }
    }

    /// <summary>The input field of this text while its author types into it (<see cref="keyboardField"/>), else null.</summary>
    public InputField? textField;

    /// <summary>Whether the text field takes typing (on mobile platforms only on demand).</summary>
    public bool inputActive;

    private Texture2D? _picture;
    private string? _drawn;

    private static bool Mobile => Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    private static string Bounded(string? value)
    {
        value ??= "";
        if (value.Length > MaxLength) value = value[..MaxLength];
        // One line of letters: a line break, tab or other control character typed or received is a space.
        return string.Create(value.Length, value, (span, v) =>
        {
            for (var i = 0; i < v.Length; i++) span[i] = char.IsControl(v[i]) ? ' ' : v[i];
        });
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        (_picture, _drawn, textField) = (null, null, null);
    }

    protected override void OnStart()
    {
        if (Mobile) inputActive = false;
        Redraw();
        base.OnStart();
    }

    protected override void OnDestroyed()
    {
        if (typing == this) ReleaseKeyboard();
        _picture?.Dispose();
        _picture = null;
        base.OnDestroyed();
    }

    public override void OnPick()
    {
        if (Mobile) inputActive = true;
        base.OnPick();
    }

    public override void OnAddSymbol()
    {
        if (participant?.oldSymbol is SymbolText previous && !previous.IsDestroyed) _text = previous.text;
        base.OnAddSymbol();
        Redraw();
    }

    public override void OnSymbolStatusChanged()
    {
        base.OnSymbolStatusChanged();
        // A placed text is no longer typed into; its caret goes.
        if (!active && typing == this) ReleaseKeyboard();
        Redraw();
    }

    public override void UpdateActiveSymbol(SceneManager manager, bool stamp)
    {
        if (!Mobile) inputActive = true;
        if (inputActive && participant?.isMine == true) TakeKeyboard();
        RequestRedraw();
        if (manager.arMode) LayOnPlane();
        base.UpdateActiveSymbol(manager, stamp);
    }

    public override void SaveSymbol(QOVBinaryWriter writer, int version)
    {
        base.SaveSymbol(writer, version);
        writer.Write(_text);
    }

    public override void LoadSymbol(QOVBinaryReader reader, SceneManager? manager, int version)
    {
        base.LoadSymbol(reader, manager, version);
        _text = Bounded(reader.ReadString());
        Redraw();
    }

    // ---- Typing ----

    /// <summary>Whether this is this device's text tool, following the pointer.</summary>
    private bool IsOwnTool => HasOwner && !IsDestroyed && participant?.isMine == true && symbolStatus == SymbolStatus.Active
                              && ReferenceEquals(participant.curSymbol, this);

    /// <summary>
    /// The keyboard field types into this text, and takes the keyboard when no other text field or prompt has it: a
    /// click into the chat's line keeps it there, a click on the picture brings it back here.
    /// </summary>
    private void TakeKeyboard()
    {
        if (keyboardField is not { HasOwner: true } field) return;
        if (typing != this)
        {
            typing = this;
            textField = field;
            field.SetTextWithoutNotify(_text);
            field.MoveCaretToEnd();
        }
        // A prompt on screen keeps the keyboard for itself.
        if (!field.IsFocused && !EventSystem.ModalShown && EventSystem.Current is { } events && events.CurrentSelected?.GetComponent<InputField>() == null)
        {
            field.ActivateInputField();
            field.MoveCaretToEnd();
        }
    }

    private void ReleaseKeyboard()
    {
        typing = null;
        textField = null;
        keyboardField?.DeactivateInputField();
        keyboardField?.SetTextWithoutNotify("");
    }

    /// <summary>What the keyboard field's changes do: the text tool of this device takes its content.</summary>
    public static void Typed(string value)
    {
        if (typing is { } t && t.IsOwnTool) t.text = value;
    }

    /// <summary>Each frame: a text that is no longer this device's tool gives the keyboard back.</summary>
    public static void FollowTheTool()
    {
        if (typing is { } t && !t.IsOwnTool) t.ReleaseKeyboard();
    }

    // ---- Picture ----

    /// <summary>The text as drawn: with a caret while its author types into it.</summary>
    private string Shown => typing == this && textField?.IsFocused == true ? _text + "|" : _text;

    /// <summary>Draws the text into its picture when it changed, and sizes its quad and handle to it.</summary>
    public void Redraw()
    {
        if (!HasOwner || Owner.IsTemplate || visual == null) return;
        var shown = Shown;
        if (shown == _drawn && _picture != null) return;
        _drawn = shown;
        // Arabic letters take their joined forms and a right-to-left run is laid out as it reads, as in the UI.
        if (ArabicShaper.ContainsRightToLeft(shown)) shown = ArabicShaper.ShapeForDisplay(shown);
        _picture = TextPictures.Draw(shown, EmPixels, _picture, out var em);
        if (visual.Material is { } material) material.MainTexture = _picture;
        // The text starts at the symbol's place and runs to its right, one em high per unit of the symbol's scale
        // (a line too long for one picture is drawn with fewer pixels to the em, at the same size).
        var unitsPerPixel = EmUnits / em;
        var (w, h) = (_picture.Width * unitsPerPixel, _picture.Height * unitsPerPixel);
        visual.Transform.LocalScale = new Vector3(w, h, 1);
        visual.Transform.LocalPosition = new Vector3(w / 2, 0, 0);
        if (symbolRotator is { HasOwner: true } handle) handle.Transform.LocalPosition = new Vector3(w + HandleGap, 0, 0);
        RequestRedraw();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        // The caret shows while the field has the keyboard, which a click elsewhere takes away.
        if (Shown != _drawn) Redraw();
    }
}
