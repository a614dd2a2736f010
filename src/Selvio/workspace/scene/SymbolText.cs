using Engine;

/// <summary>A stamp carrying one line of text typed by its author; the record appends the text to the base record.</summary>
public class SymbolText : SymbolIcon
{
    private string _text = "";

    /// <summary>The text field's content; every change stamps the update time so the text travels.</summary>
    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            Touch();
        }
    }

    /// <summary>Whether the text field takes typing (on mobile platforms only on demand).</summary>
    public bool inputActive;

    private static bool Mobile => Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    protected override void OnStart()
    {
        if (Mobile) inputActive = false;
        base.OnStart();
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
    }

    public override void UpdateActiveSymbol(SceneManager manager, bool stamp)
    {
        if (!Mobile) inputActive = true;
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
        _text = reader.ReadString();
    }
}
