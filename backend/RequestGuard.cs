using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace SampleBackend;

/// <summary>
/// The outermost step of every request: caps the body at the endpoint's <see cref="BodyLimit"/> before anything
/// reads it (a longer body is answered 413 in the endpoint's form; a chunked body is counted by its own bytes),
/// answers 503 in that form when the bodies being handled would hold more than
/// <see cref="BackendOptions.MaxBodyBytesInFlight"/> (<see cref="BackendOptions.MaxSmallBodyBytesInFlight"/> for
/// the small-body endpoints), and turns a client that goes away mid-request
/// into one information line instead of an unhandled exception with its stack.
/// </summary>
internal static class RequestGuard
{
    public static async Task Invoke(HttpContext context, RequestDelegate next, BackendState state, ILogger log)
    {
        try
        {
            await Limited(context, next, state);
        }
        catch (Exception e) when (ClientGone(context, e))
        {
            log.LogInformation("Client dropped the connection during {Method} {Path}: {Reason}", context.Request.Method, context.Request.Path.Value, e.Message);
        }
    }

    private static async Task Limited(HttpContext context, RequestDelegate next, BackendState state)
    {
        var limit = BodyLimit.Of(context);
        var request = context.Request;
        var size = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (request.ContentLength > limit.MaxBytes)
        {
            await limit.Refuse(context, state, StatusCodes.Status413PayloadTooLarge, "request body too large");
            return;
        }
        // A body of unknown length (chunked) may be as long as the endpoint takes.
        var hold = context.Features.Get<IHttpRequestBodyDetectionFeature>()?.CanHaveBody == false ? 0 : request.ContentLength ?? limit.MaxBytes;
        // Small bodies draw on a budget of their own: slow large uploads cannot keep a login out.
        var budget = limit.MaxBytes <= BodyLimit.Small ? state.SmallBodyBudget : state.BodyBudget;
        if (hold > 0 && !budget.TryTake(hold))
        {
            await limit.Refuse(context, state, StatusCodes.Status503ServiceUnavailable, "server busy");
            return;
        }
        try
        {
            if (size is { IsReadOnly: false })
            {
                if (request.ContentLength == null)
                {
                    size.MaxRequestBodySize = null;
                    request.Body = new CountedBody(request.Body, limit.MaxBytes);
                }
                else size.MaxRequestBodySize = limit.MaxBytes;
            }
            await next(context);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge && !context.Response.HasStarted)
        {
            context.Response.Clear();
            await limit.Refuse(context, state, StatusCodes.Status413PayloadTooLarge, "request body too large");
        }
        finally
        {
            if (hold > 0) budget.Give(hold);
        }
    }

    // A body that ends early, stops arriving or is cut off, and reads or writes cancelled because the client left.
    private static bool ClientGone(HttpContext context, Exception e) =>
        e is BadHttpRequestException or ConnectionResetException
        || (e is IOException or OperationCanceledException && context.RequestAborted.IsCancellationRequested);
}
