using Engine.UI;

public partial class UiEventColorClass
{
    public static Rgba32 selectedColor = new(255, 255, 255, 255);

    /// <summary>Set in the scene for each colour toggle.</summary>
    public Rgba32 symbolColor;
    public Image? paint;

    protected override void OnStart()
    {
        if (paint != null) paint.Color = ToColor(symbolColor);
    }

    /// <summary>Gives the annotation tool on the same object this toggle's colour.</summary>
    public void Init()
    {
        var symbol = GetComponent<UiEventSymbolClass>()?.symbol;
        if (symbol != null) symbol.color = Workspace.Symbol.FromBytes(symbolColor);
    }

    public void triggerColorChangedFunction(bool isOn)
    {
        if (!isOn) return;
        selectedColor = symbolColor;
        Raise_uiEventColor(symbolColor);
    }

    private static Engine.Color ToColor(Rgba32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
}
