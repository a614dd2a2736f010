using SelvioDevServer.Endpoints;
using SelvioDevServer.Sessions;

namespace SelvioDevServer.Contacts;

/// <summary>
/// "getcontacts.jsp": a plain request answers the logged-in user's address book; one that carries the device's
/// address book as a multipart file ("file") stores it first and answers the book as it stands after it.
/// </summary>
public sealed class ContactsEndpoints(DevSessions sessions, DevContacts contacts)
{
    private const int NotLoggedIn = 401;

    public void Map(IEndpointRouteBuilder routes, DevServerContext server)
    {
        routes.MapMethods(DevServerPaths.PagesPath + "/getcontacts.jsp", ["GET", "POST"], async (HttpContext http) =>
        {
            if (sessions.Identify(http) is not { } who) return Results.StatusCode(NotLoggedIn);
            sessions.Heard(who.DeviceId);
            if (http.Request.HasFormContentType)
            {
                if (http.Request.ContentLength > DevContacts.MaximumUploadBytes) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
                var form = await http.Request.ReadFormAsync(http.RequestAborted);
                if (form.Files.GetFile("file") is not { } file || file.Length > DevContacts.MaximumUploadBytes) return Results.StatusCode(StatusCodes.Status400BadRequest);
                using var body = new MemoryStream();
                await file.CopyToAsync(body, http.RequestAborted);
                try
                {
                    contacts.StoreUpload(who.UserId, body.ToArray());
                }
                catch (System.Xml.XmlException)
                {
                    return Results.StatusCode(StatusCodes.Status400BadRequest);
                }
            }
            return Results.Text(contacts.BookFor(who.UserId), "text/xml; charset=utf-8");
        });
    }
}
