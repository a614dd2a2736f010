using SelvioDevServer.Faults;

namespace SelvioDevServer.Accounts;

/// <summary>The legacy pages' refusal: status 400 with the error text in the page's errortext element.</summary>
internal static class OldStylePage
{
    public static IResult Error(string text) =>
        Results.Content(FaultMiddleware.OldStyleErrorPage(text), "text/html; charset=utf-8", null, StatusCodes.Status400BadRequest);
}
