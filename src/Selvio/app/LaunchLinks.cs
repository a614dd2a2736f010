/// <summary>Store pages for an out-of-date version.</summary>
public static class LaunchLinks
{
    public static void OpenStorePage() => DebugLog.Log("the store page would open here: this build has no store");
}
