using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using GameProtocol;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using ZorCommon.Network;

namespace SampleBackend;

/// <summary>
/// "PUT /pb/dispatch": checks the frame (id, length, "ZorType"), the signed "timestamp" header (decimal Unix
/// milliseconds within <see cref="BackendOptions.DispatchWindow"/> of the server's clock) and the "ssrfToken"
/// signature of the body, takes each signed frame once (a repeat within the window is refused as stale, so a
/// captured frame cannot be replayed), dispatches the game's message (first through
/// <see cref="DispatchHandlers"/>) and answers the reply (id + 10000) framed, with the server's "timestamp"
/// header and its own "ssrfToken". Failures answer the signed <see cref="ErrorResponse"/> frame:
/// 400 for a malformed frame, 401 for a missing, unreadable or stale timestamp or a repeated frame (code 40003), an unknown client or
/// a bad signature, 413 for a body over <see cref="BodyLimit.Small"/>, 200 for a request the game refuses.
/// </summary>
internal static class DispatchEndpoints
{
    public static void Map(WebApplication app, BackendState state)
    {
        app.MapPut("/pb/dispatch", async (HttpContext context) =>
        {
            var settings = ProtocolSettings.Current;
            var clientKey = settings.DemoClientKey ?? "";
            var secret = settings.DemoClientSecret ?? "";
            using var buffer = new MemoryStream();
            await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
            var body = buffer.ToArray();

            var headers = context.Request.Headers;
            var requestId = body.Length >= 4 ? BinaryPrimitives.ReadInt32LittleEndian(body) : 0;
            if (body.Length < 8 || BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(4)) != body.Length - 8
                || headers["ZorType"].ToString() != requestId.ToString(CultureInfo.InvariantCulture))
            {
                await WriteError(context, state, clientKey, secret, 400, 400, "malformed frame", requestId);
                return;
            }
            var timestamp = headers["timestamp"].ToString();
            var now = state.NowMillis;
            var window = state.Options.DispatchWindow;
            if (ClientTimestamps.RefuseMillis(timestamp, now, window) is { } stale)
            {
                await WriteError(context, state, clientKey, secret, 401, ClientTimestamps.RefusalCode, stale, requestId);
                return;
            }
            var sentKey = headers["clientKey"].ToString();
            var expected = Sign(clientKey, secret, timestamp, body);
            if (!BackendCrypto.FixedEquals(sentKey, clientKey) || !BackendCrypto.FixedEquals(headers["ssrfToken"].ToString(), expected))
            {
                await WriteError(context, state, clientKey, secret, 401, 401, "bad signature", requestId);
                return;
            }
            // Remembered until its timestamp leaves the window, after which the window itself refuses it.
            var forgetAt = long.Parse(timestamp, CultureInfo.InvariantCulture) + (long)window.TotalMilliseconds;
            if (!state.TakenFrames.TryTake(expected, forgetAt, now))
            {
                await WriteError(context, state, clientKey, secret, 401, ClientTimestamps.RefusalCode, "frame already taken", requestId);
                return;
            }

            IMessageResponse reply;
            try
            {
                var payload = body.AsMemory(8);
                if (DispatchHandlers.TryGet(requestId, out var handler))
                {
                    var outcome = handler(state, payload);
                    if (outcome.Reply == null)
                    {
                        await WriteError(context, state, clientKey, secret, 200, outcome.Code, outcome.Msg, requestId);
                        return;
                    }
                    reply = outcome.Reply;
                }
                else switch (requestId)
                {
                    case MessageIds.EchoRequest:
                        var echo = EchoRequest.Parser.ParseFrom(payload.Span);
                        if (echo.FailCode != 0)
                        {
                            await WriteError(context, state, clientKey, secret, 200, echo.FailCode, "echo refused", requestId);
                            return;
                        }
                        reply = new EchoResponse
                        {
                            Common = Common(state, echo.Common),
                            Text = echo.Text,
                            Number = echo.Number,
                            Locale = echo.Common?.Locale ?? "",
                            TimeZone = echo.Common?.TimeZone ?? "",
                        };
                        break;
                    default:
                        await WriteError(context, state, clientKey, secret, 200, 404, "unknown message", requestId);
                        return;
                }
            }
            catch (InvalidProtocolBufferException)
            {
                await WriteError(context, state, clientKey, secret, 400, 400, "malformed message", requestId);
                return;
            }
            await WriteFrame(context, state, clientKey, secret, 200, reply.GetMessageId(), reply);
        }).WithMetadata(new BodyLimit(BodyLimit.Small, Refuse));
    }

    /// <summary>A refusal before the frame is read: the signed error frame with the status as its code.</summary>
    private static Task Refuse(HttpContext context, BackendState state, int status, string msg)
    {
        var settings = ProtocolSettings.Current;
        return WriteError(context, state, settings.DemoClientKey ?? "", settings.DemoClientSecret ?? "", status, status, msg, 0);
    }

    /// <summary>Base64 HMAC-SHA256 keyed with the secret over client key, secret, timestamp text and body.</summary>
    internal static string Sign(string clientKey, string secret, string timestamp, byte[] body)
    {
        var secretBytes = Encoding.UTF8.GetBytes(secret);
        using var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, secretBytes);
        hmac.AppendData(Encoding.UTF8.GetBytes(clientKey));
        hmac.AppendData(secretBytes);
        hmac.AppendData(Encoding.UTF8.GetBytes(timestamp));
        hmac.AppendData(body);
        return Convert.ToBase64String(hmac.GetHashAndReset());
    }

    private static CommonData Common(BackendState state, CommonParam? common) =>
        new() { ServerTime = state.NowMillis, OpenId = common?.OpenId ?? "" };

    private static Task WriteError(HttpContext context, BackendState state, string clientKey, string secret, int status, int code, string msg, int requestId) =>
        WriteFrame(context, state, clientKey, secret, status, MessageIds.ErrorResponse,
            new ErrorResponse { Code = code, Msg = msg, RequestId = requestId });

    private static Task WriteFrame(HttpContext context, BackendState state, string clientKey, string secret, int status, int id, IMessage message)
    {
        var payload = message.ToByteArray();
        var frame = new byte[8 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, id);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), payload.Length);
        payload.CopyTo(frame, 8);
        var timestamp = state.NowMillis.ToString(CultureInfo.InvariantCulture);
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/x-protobuf";
        context.Response.Headers["timestamp"] = timestamp;
        context.Response.Headers["ssrfToken"] = Sign(clientKey, secret, timestamp, frame);
        return context.Response.Body.WriteAsync(frame, context.RequestAborted).AsTask();
    }
}
