/// <summary>Launch arguments and the delayed automatic call; the deep-link formats arrive with their own work.</summary>
public static class LaunchParameters
{
    public static void ReadAndStartAutoCall(InitializationManager manager)
    {
        if (string.IsNullOrEmpty(manager.launchArguments) && !string.IsNullOrEmpty(Engine.Application.AbsoluteUrl))
        {
            manager.launchArguments = Engine.Application.AbsoluteUrl;
            manager.launchParametersProvided = true;
        }
    }
}

/// <summary>Store pages for an out-of-date version.</summary>
public static class LaunchLinks
{
    public static void OpenStorePage() => DebugLog.Log("the store page would open here: this build has no store");
}
