using SelvioDevServer.Endpoints;

namespace SelvioDevServer.Notes;

/// <summary>
/// "/fieldnotes/" + operation: a binary JSON POST answered by the notes service for the user whose session
/// cookie came with it. Without a login the answer is 401, as the back-end gives an expired session. A change
/// tells the user's other devices with the global event "updatefieldnotes".
/// </summary>
public sealed class NotesEndpoints : IDevServerEndpoints
{
    public const string Path = DevServerPaths.ServicePath + "/fieldnotes/";
    public const string ChangedEvent = "updatefieldnotes";

    public void Map(IEndpointRouteBuilder routes, DevServerContext server)
    {
        var service = routes.ServiceProvider.GetRequiredService<NotesService>();
        routes.MapPost(Path + "{operation}", async (HttpContext http, string operation) =>
        {
            var login = server.State.Login(Accounts.SessionCookies.SessionOf(http));
            if (login == null) return Results.StatusCode(StatusCodes.Status401Unauthorized);
            using var body = new MemoryStream();
            await http.Request.Body.CopyToAsync(body, http.RequestAborted);
            var hold = service.TakeHold(operation);
            try
            {
                if (hold is { AfterAnswer: false }) await hold.Wait(http.RequestAborted);
                var answer = service.Answer(operation, login.UserId, body.ToArray(), login.DeviceId);
                if (hold is { AfterAnswer: true }) await hold.Wait(http.RequestAborted);
                return Reply(answer);
            }
            catch (OperationCanceledException)
            {
                // The client went away while held.
                return Results.Empty;
            }
        });
    }

    private static IResult Reply(byte[]? answer) =>
        answer == null ? Results.NotFound() : Results.Bytes(answer, "application/octet-stream");
}
