/*
 * Runs once at start and clears Interactable on the controls found then, inactive ones included,
 * so controls added later keep their own setting.
 */
using Engine;
using Engine.UI;

/// <summary>On phones, locks every control under it.</summary>
public class DisableOnPlatform : Behaviour
{
    public bool disableOnMobile = true;

    protected override void OnStart()
    {
        if (!disableOnMobile || Application.Platform is not (RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)) return;
        foreach (var control in Owner.GetComponentsInChildren<Selectable>(includeInactive: true)) control.Interactable = false;
    }
}
