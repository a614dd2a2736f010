namespace SelvioDevServer.Endpoints;

/// <summary>
/// The entry server's pages: the ping the connection check sends, and the lookup of the user's server, which
/// here is this same server (its base URL; the client appends the service path itself). The lookup with a
/// device's credentials answers empty when it does not know them, so the client asks again without them.
/// </summary>
public sealed class EntryServerEndpoints : IDevServerEndpoints
{
    public void Map(IEndpointRouteBuilder routes, DevServerContext server)
    {
        routes.MapGet(DevServerPaths.PagesPath + "/serverping.jsp", () => Results.Text("ok"));
        routes.MapGet(DevServerPaths.PagesPath + "/getserver.jsp", (HttpContext http) =>
        {
            var q = http.Request.Query;
            if (!q.ContainsKey("userid")) return Results.Text(server.BaseUrl);
            if (server.State.EmptyServerLookupWithCredentials
                || server.State.Authenticate(q["userid"], q["id"], q["password"]) == null)
                return Results.NoContent();
            return Results.Text(server.BaseUrl);
        });
    }
}
