using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace SampleBackend;

/// <summary>
/// Journals the request when the journal is kept, then serves a scripted reply or the endpoint's, holding it when a
/// hold waits. Only a journaled or held request has its body copied, and only its first
/// <see cref="BackendOptions.JournalMaxBytes"/> bytes; the endpoint still reads the whole body.
/// </summary>
internal static class TestControlMiddleware
{
    public static async Task Invoke(HttpContext context, RequestDelegate next, BackendState state)
    {
        var controls = state.Controls;
        var request = context.Request;
        var path = request.Path.Value ?? "/";
        var script = controls.TakeScript(path);
        var hold = controls.TakeHold(path);
        JournalEntry? entry = null;
        if (controls.KeepsJournal || hold != null)
        {
            var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.Select(v => v ?? "").ToArray(), StringComparer.OrdinalIgnoreCase);
            var body = await ReadPrefix(context, controls.MaxBodyBytes);
            entry = new JournalEntry(request.Method, path, request.QueryString.Value ?? "", headers, body, state.Clock.GetUtcNow());
            if (controls.KeepsJournal) controls.Record(entry);
        }

        if (script is { Abort: true })
        {
            if (hold != null)
            {
                hold.SignalArrived(entry!);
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
            hold.SignalArrived(entry!);
            await hold.WaitReleased(context.RequestAborted);
        }
        var status = context.Response.StatusCode;
        if (status is 204 or 304 || HttpMethods.IsHead(request.Method)) return;
        context.Response.ContentLength = buffer.Length;
        buffer.Position = 0;
        await buffer.CopyToAsync(original, context.RequestAborted);
    }

    // Buffers the body so that the endpoint reads it again from the start (beyond the prefix, from the connection).
    private static async Task<byte[]> ReadPrefix(HttpContext context, int max)
    {
        var request = context.Request;
        request.EnableBuffering();
        using var copy = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while (copy.Length < max && (read = await request.Body.ReadAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, max - copy.Length)), context.RequestAborted)) > 0)
            copy.Write(chunk, 0, read);
        request.Body.Position = 0;
        return copy.ToArray();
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
