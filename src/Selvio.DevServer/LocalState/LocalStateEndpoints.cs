/*
 * Serves the two HTTP routes by which devices read and post call state, as binary bodies in both
 * directions. Both handlers first turn the request's cookie into a device through the store's
 * directory and answer a NoActiveSession error body, not an HTTP error status, when there is none.
 * The rest is left to LocalStateStore, which may keep a read waiting.
 */
using SelvioDevServer.Endpoints;

namespace SelvioDevServer.LocalState;

/// <summary>"/localstate/read" and "/localstate/update": each device's call state merged per session.</summary>
public sealed class LocalStateEndpoints : IDevServerEndpoints
{
    private const string Binary = "application/octet-stream";

    public void Map(IEndpointRouteBuilder routes, DevServerContext server)
    {
        var store = routes.ServiceProvider.GetRequiredService<LocalStateStore>();
        routes.MapGet(DevServerPaths.ServicePath + "/localstate/read", async (HttpContext http) =>
        {
            var device = store.Directory.DeviceOf(http);
            if (device == null) return Results.Bytes(BinaryJsonWire.Error(LocalStateStore.NoActiveSession, "not logged in"), Binary);
            // A missing or unreadable timestamp leaves since at 0, which the store treats as a
            // reader without a state of its own.
            long.TryParse(http.Request.Query["timestamp"], out var since);
            return Results.Bytes(await store.ReadAsync(device.Value, since, http.RequestAborted), Binary);
        });
        routes.MapPost(DevServerPaths.ServicePath + "/localstate/update", async (HttpContext http) =>
        {
            var device = store.Directory.DeviceOf(http);
            if (device == null) return Results.Bytes(BinaryJsonWire.Error(LocalStateStore.NoActiveSession, "not logged in"), Binary);
            using var body = new MemoryStream();
            await http.Request.Body.CopyToAsync(body, http.RequestAborted);
            return Results.Bytes(store.Update(device.Value, body.ToArray()), Binary);
        });
    }
}
