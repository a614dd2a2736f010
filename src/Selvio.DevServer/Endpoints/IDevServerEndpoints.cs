namespace SelvioDevServer.Endpoints;

/// <summary>One group of back-end endpoints; each service gets its own small file.</summary>
public interface IDevServerEndpoints
{
    void Map(IEndpointRouteBuilder routes, DevServerContext server);
}
