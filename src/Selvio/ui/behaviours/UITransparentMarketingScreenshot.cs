using Engine;

/// <summary>A marker some scenes carry; it has no behaviour.</summary>
public class UITransparentMarketingScreenshot : Behaviour
{
}
