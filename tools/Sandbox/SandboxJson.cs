using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvex.Sandbox;

/// <summary>The operator's answer shapes: {"code", "msg", "data"}, UTF-8, Chinese text unescaped.</summary>
internal static class SandboxJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public const int Ok = 0;
    public const int Refused = 1;

    public static Task Write(HttpContext ctx, int status, JsonNode body)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return ctx.Response.WriteAsync(body.ToJsonString(Options), ctx.RequestAborted);
    }

    public static Task Answer(HttpContext ctx, int code, string msg, JsonNode? data = null, int status = StatusCodes.Status200OK) =>
        Write(ctx, status, new JsonObject { ["code"] = code, ["msg"] = msg, ["data"] = data });

    public static Task Error(HttpContext ctx, int status, string msg) =>
        Write(ctx, status, new JsonObject { ["code"] = status, ["msg"] = msg, ["data"] = null });

    /// <summary>The request body as a JSON object, or null when it is anything else.</summary>
    public static async Task<JsonObject?> ReadObject(HttpContext ctx)
    {
        try
        {
            return await JsonNode.ParseAsync(ctx.Request.Body, cancellationToken: ctx.RequestAborted) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A field's text form whether it came as a JSON string or as another value.</summary>
    public static string? Text(JsonObject obj, string key) => obj[key] switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        var node => node.ToJsonString(),
    };
}
