namespace SelvioDevServer.Accounts;

/// <summary>The two cookies of the back-end: the page server's session and the load balancer's stickiness.</summary>
internal static class SessionCookies
{
    public const string Session = "JSESSIONID";
    public const string LoadBalancer = "AWSALB";

    public static string? SessionOf(HttpContext http) => http.Request.Cookies.TryGetValue(Session, out var v) ? v : null;

    public static void SetSession(HttpContext http, string sessionId) =>
        http.Response.Cookies.Append(Session, sessionId, new CookieOptions { Path = "/", Secure = true, HttpOnly = true });

    public static void SetLoadBalancer(HttpContext http, string value) =>
        http.Response.Cookies.Append(LoadBalancer, value, new CookieOptions { Path = "/", Secure = true });
}
