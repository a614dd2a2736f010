using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace SelvioDevServer.Endpoints;

/// <summary>
/// The entry server's pages: the ping the connection check sends, and the lookup of the user's server, which
/// here is this same server (its base URL; the client appends the service path itself).
/// </summary>
public sealed class EntryServerEndpoints : IDevServerEndpoints
{
    public void Map(IEndpointRouteBuilder routes, DevServerContext server)
    {
        routes.MapGet(DevServerPaths.PagesPath + "/serverping.jsp", () => Results.Text("ok"));
        routes.MapGet(DevServerPaths.PagesPath + "/getserver.jsp", () => Results.Text(server.BaseUrl));
    }
}
