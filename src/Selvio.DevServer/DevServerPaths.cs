namespace SelvioDevServer;

/// <summary>The URL layout the client expects of its back-end.</summary>
public static class DevServerPaths
{
    /// <summary>Service path under which every endpoint lives (entry server and user's server alike).</summary>
    public const string ServicePath = "/pelmoric";

    /// <summary>Page endpoints ("*.jsp") live under the service path.</summary>
    public const string PagesPath = ServicePath + "/pages";
}
