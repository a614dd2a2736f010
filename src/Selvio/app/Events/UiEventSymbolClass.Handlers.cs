using Engine.UI;

/// <summary>One annotation tool toggle; every tool toggle follows the tool that was chosen last.</summary>
public partial class UiEventSymbolClass
{
    /// <summary>Drawing in the air needs the tracked world.</summary>
    private const int ArOnlyTool = 18;
    /// <summary>A flat-image tool that has no meaning in the tracked world.</summary>
    private const int NonArTool = 17;
    /// <summary>What a refused tool falls back to.</summary>
    private const int FallbackTool = 16;
    private const float RefusalSeconds = 2f;

    public static int? selectedSymbol;

    public Workspace.Symbol? symbol;
    public Toggle? toggle;

    protected override void OnStart()
    {
        uiEventSymbol += CheckToggleStatus;
        toggle ??= GetComponent<Toggle>();
    }

    protected override void OnDestroyed() => uiEventSymbol -= CheckToggleStatus;

    /// <summary>The toggle's handler.</summary>
    public void triggerSymbolChangedFunction(bool isOn)
    {
        if (!isOn || symbol == null) return;
        ContextInteractionActivity.ContextInteractionModelProposal.Invoke(new ContextInteractionModel { state = ContextInteractionState.Guiding });
        var arMode = FocusedContext.IsArMode();
        if ((symbol.symbolId == ArOnlyTool && !arMode) || (symbol.symbolId == NonArTool && arMode))
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("Annotation not supported in this context"), RefusalSeconds, true);
            Raise_uiEventSymbol(FallbackTool);
            return;
        }
        selectedSymbol = symbol.symbolId;
        Raise_uiEventSymbol(symbol.symbolId);
    }

    private void CheckToggleStatus(int symbolId)
    {
        if (toggle == null || symbol == null) return;
        if (symbol.symbolId == symbolId) toggle.IsOn = true;
        else toggle.SetIsOnWithoutNotify(false);
    }
}
