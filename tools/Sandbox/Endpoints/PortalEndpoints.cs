/*
 * Answers lookups over DemoChapters: a chapter by its recognition image id, the list of markers
 * with those ids, and a session by its own id. A client can take an id from the markers route and
 * post it to findChapter. Marker addresses are built from state.ContentBase, which is also handed
 * to each ToJson call. ShareRecord alone asks for a bearer token, which it looks up in the session
 * store.
 */
using Tarvex.Sandbox.Content;

namespace Tarvex.Sandbox.Endpoints;

/// <summary>The chapter lookup behind a marker, and the share record behind a bearer token.</summary>
internal static class PortalEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapPost("/api/open/portal/v1/chapter/findChapter", FindChapter)
            .WithSummary("Look up a chapter by its marker. Body {\"recognitionImgId\"}. Demo ids 1001-1008.")
            .Accepts<ChapterBody>("application/json").Produces(200).Produces(400);
        app.MapGet("/api/open/portal/v1/chapter/markers", (HttpContext ctx, SandboxState state) => SandboxJson.Answer(ctx, SandboxJson.Ok, "操作成功",
                new System.Text.Json.Nodes.JsonArray(DemoChapters.All.Select(c => (System.Text.Json.Nodes.JsonNode?)new System.Text.Json.Nodes.JsonObject
                {
                    // These nodes are built anew for each request, because a JsonNode can belong
                    // to one parent at a time.
                    ["recognitionImgId"] = c.RecognitionImgId,
                    ["recognitionImgUrl"] = state.ContentBase + c.MarkerFile,
                    ["materialName"] = c.Name,
                }).ToArray())))
            .WithSummary("The chapter markers: recognition image ids and their pictures, for the app's image tracker.");
        app.MapGet("/api/portal/v1/sessionMsg/mySessionInfo/{id}", ShareRecord)
            .WithSummary("The share record of a session. Needs \"Authorization: Bearer\" + a token from the token endpoint. Demo ids 1, 2.")
            .Produces(200).Produces(401);
    }

    private static async Task FindChapter(HttpContext ctx, SandboxState state)
    {
        var body = await SandboxJson.ReadObject(ctx);
        if (body is null)
        {
            await SandboxJson.Error(ctx, StatusCodes.Status400BadRequest, "请求格式错误");
            return;
        }
        var chapter = DemoChapters.Find(SandboxJson.Text(body, "recognitionImgId"));
        if (chapter is null)
            await SandboxJson.Answer(ctx, SandboxJson.Refused, "章节不存在");
        else
            await SandboxJson.Answer(ctx, SandboxJson.Ok, "操作成功", chapter.ToJson(state.ContentBase));
    }

    private static async Task ShareRecord(HttpContext ctx, SandboxState state, string id)
    {
        const string scheme = "Bearer ";
        var auth = ctx.Request.Headers.Authorization.ToString();
        // The scheme matches in any case, so "bearer abc" gives "abc". A missing header or another
        // scheme gives an empty token, which is refused without asking the store.
        var token = auth.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? auth[scheme.Length..] : "";
        if (token.Length == 0 || state.Store.FindSession(token) is null)
        {
            await SandboxJson.Error(ctx, StatusCodes.Status401Unauthorized, "未登录或登录已过期");
            return;
        }
        // Ids are compared as text, so "1" finds session 1, while "01" or "x" finds none and gets
        // the Refused answer instead of a parsing error.
        var session = DemoChapters.Sessions.FirstOrDefault(s => s.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) == id);
        if (session is null)
            await SandboxJson.Answer(ctx, SandboxJson.Refused, "场次不存在");
        else
            await SandboxJson.Answer(ctx, SandboxJson.Ok, "操作成功", session.ToJson(state.ContentBase));
    }

    internal sealed record ChapterBody(string recognitionImgId);
}
