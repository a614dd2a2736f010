using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using SelvioDevServer.Endpoints;

namespace SelvioDevServer.Notes;

/// <summary>
/// "/fieldnotes/" + operation: a binary JSON POST answered by the notes service for the user whose session
/// cookie came with it. Without a login the answer is 401, as the back-end gives an expired session.
/// </summary>
public sealed class NotesEndpoints : IDevServerEndpoints
{
    public const string Path = DevServerPaths.ServicePath + "/fieldnotes/";

    public void Map(IEndpointRouteBuilder routes, DevServerContext server)
    {
        var service = routes.ServiceProvider.GetRequiredService<NotesService>();
        routes.MapPost(Path + "{operation}", async (HttpContext http, string operation) =>
        {
            var user = server.State.Login(Accounts.SessionCookies.SessionOf(http))?.UserId;
            if (user == null) return Results.StatusCode(StatusCodes.Status401Unauthorized);
            using var body = new MemoryStream();
            await http.Request.Body.CopyToAsync(body, http.RequestAborted);
            var answer = service.Answer(operation, user.Value, body.ToArray());
            return answer == null ? Results.NotFound() : Results.Bytes(answer, "application/octet-stream");
        });
    }
}
