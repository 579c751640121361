using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;

namespace SampleBackend;

/// <summary>
/// Plain JSON endpoints that answer the reply envelope with the server's "timestamp":
/// "/api/echo" (any method) returns the request's method and JSON body as "data" (a reply longer than
/// <see cref="BodyLimit.EchoReply"/> is refused with 413); "/api/time" returns the envelope alone.
/// </summary>
internal static class JsonEndpoints
{
    public static void Map(WebApplication app, BackendState state)
    {
        app.Map("/api/echo", async (HttpContext context) =>
        {
            var text = await new StreamReader(context.Request.Body).ReadToEndAsync(context.RequestAborted);
            JToken? body = null;
            if (!string.IsNullOrWhiteSpace(text))
            {
                try { body = BackendJson.Parse(text); }
                catch (Newtonsoft.Json.JsonException)
                {
                    await WriteEnvelope(context, state, 400, "body is not JSON", null);
                    return;
                }
            }
            var data = new JObject
            {
                ["method"] = context.Request.Method,
                ["params"] = body ?? JValue.CreateNull(),
            };
            await WriteEcho(context, state, 0, "ok", data);
        });

        app.Map("/api/time", (HttpContext context) => WriteEnvelope(context, state, 0, "ok", null));
    }

    /// <summary>Writes the envelope of a refusal: the HTTP status, and the status as its code.</summary>
    internal static Task Refuse(HttpContext context, BackendState state, int status, string msg)
    {
        context.Response.StatusCode = status;
        return WriteEnvelope(context, state, status, msg, null);
    }

    /// <summary>Writes the envelope of an echo, or refuses it with 413 when it would be longer than <see cref="BodyLimit.EchoReply"/>.</summary>
    internal static Task WriteEcho(HttpContext context, BackendState state, int code, string msg, JToken data)
    {
        var text = BackendJson.Write(new JObject { ["code"] = code, ["msg"] = msg, ["timestamp"] = state.NowMillis, ["data"] = data });
        if (System.Text.Encoding.UTF8.GetByteCount(text) > BodyLimit.EchoReply) return Refuse(context, state, StatusCodes.Status413PayloadTooLarge, "reply too large");
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(text, context.RequestAborted);
    }

    /// <summary>Writes {"code","msg","timestamp","data"} with status 200.</summary>
    internal static Task WriteEnvelope(HttpContext context, BackendState state, int code, string? msg, JToken? data)
    {
        var envelope = new JObject
        {
            ["code"] = code,
            ["msg"] = msg,
            ["timestamp"] = state.NowMillis,
        };
        if (data != null) envelope["data"] = data;
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(BackendJson.Write(envelope), context.RequestAborted);
    }
}
