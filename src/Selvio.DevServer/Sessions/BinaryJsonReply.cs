using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SelvioDevServer.Sessions;

/// <summary>Binary-JSON replies without attachments: a big-endian int32 length, then the UTF-8 JSON text.</summary>
internal static class BinaryJsonReply
{
    public static IResult Of(JsonObject body)
    {
        body["binaries"] ??= new JsonArray();
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(body);
        var framed = new byte[4 + json.Length];
        BinaryPrimitives.WriteInt32BigEndian(framed, json.Length);
        json.CopyTo(framed, 4);
        return Results.Bytes(framed, "application/octet-stream");
    }

    public static IResult Ok() => Of(new JsonObject());

    /// <summary>An error the service reports: group and code, answered with status 200 as the back-end does.</summary>
    public static IResult Error(int group, int code, string message) => Of(new JsonObject
    {
        ["error"] = new JsonObject
        {
            ["errorstate"] = true,
            ["errorgroup"] = group,
            ["errorcode"] = code,
            ["errormessage"] = message,
        },
    });
}
