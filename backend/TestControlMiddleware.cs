using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace SampleBackend;

/// <summary>Journals every request, then serves a scripted reply or the endpoint's, holding it when a hold waits.</summary>
internal static class TestControlMiddleware
{
    public static async Task Invoke(HttpContext context, RequestDelegate next, BackendState state)
    {
        var controls = state.Controls;
        var request = context.Request;
        request.EnableBuffering();
        using var bodyCopy = new MemoryStream();
        await request.Body.CopyToAsync(bodyCopy, context.RequestAborted);
        request.Body.Position = 0;
        var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.Select(v => v ?? "").ToArray(), StringComparer.OrdinalIgnoreCase);
        var path = request.Path.Value ?? "/";
        var entry = new JournalEntry(request.Method, path, request.QueryString.Value ?? "", headers, bodyCopy.ToArray(), state.Clock.GetUtcNow());
        controls.Record(entry);

        var script = controls.TakeScript(path);
        var hold = controls.TakeHold(path);
        if (script is { Abort: true })
        {
            if (hold != null)
            {
                hold.SignalArrived(entry);
                await hold.WaitReleased(context.RequestAborted);
            }
            context.Abort();
            return;
        }

        var original = context.Response.Body;
        using var buffer = new MemoryStream();
        context.Response.Body = buffer;
        try
        {
            if (script != null) await WriteScript(context, script);
            else await next(context);
        }
        finally
        {
            context.Response.Body = original;
        }
        if (hold != null)
        {
            hold.SignalArrived(entry);
            await hold.WaitReleased(context.RequestAborted);
        }
        var status = context.Response.StatusCode;
        if (status is 204 or 304 || HttpMethods.IsHead(request.Method)) return;
        context.Response.ContentLength = buffer.Length;
        buffer.Position = 0;
        await buffer.CopyToAsync(original, context.RequestAborted);
    }

    private static async Task WriteScript(HttpContext context, ScriptedReply script)
    {
        var response = context.Response;
        response.StatusCode = script.Status;
        if (script.ReasonPhrase != null) context.Features.GetRequiredFeature<IHttpResponseFeature>().ReasonPhrase = script.ReasonPhrase;
        foreach (var (name, value) in script.Headers) response.Headers.Append(name, value);
        if (script.Body != null)
        {
            if (script.ContentType != null) response.ContentType = script.ContentType;
            await response.Body.WriteAsync(script.Body, context.RequestAborted);
        }
    }
}
