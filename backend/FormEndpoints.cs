using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Newtonsoft.Json.Linq;

namespace SampleBackend;

/// <summary>
/// The multipart form endpoint "/api/form/echo" (POST), read with the framework's multipart reader:
/// answers the envelope with every text field ("fields") and every file part's name, file name, type,
/// length and MD5 ("files"), in the order sent. A body that is not a well-formed form gets HTTP 400; a body over
/// <see cref="BodyLimit.Form"/>, more than <see cref="BodyLimit.FormParts"/> parts or an answer longer than
/// <see cref="BodyLimit.EchoReply"/>, HTTP 413. Files are hashed as they arrive, not kept.
/// </summary>
internal static class FormEndpoints
{
    public static void Map(WebApplication app, BackendState state)
    {
        app.MapPost("/api/form/echo", async (HttpContext context) =>
        {
            if (!MediaTypeHeaderValue.TryParse(context.Request.ContentType, out var mediaType)
                || !mediaType.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)
                || HeaderUtilities.RemoveQuotes(mediaType.Boundary).Length == 0)
            {
                await Reject(context, state, "not a multipart form");
                return;
            }
            var boundary = HeaderUtilities.RemoveQuotes(mediaType.Boundary).Value!;
            var fields = new JArray();
            var files = new JArray();
            var parts = 0;
            long echoed = 0;
            try
            {
                var reader = new MultipartReader(boundary, context.Request.Body) { BodyLengthLimit = BodyLimit.Form };
                while (await reader.ReadNextSectionAsync(context.RequestAborted) is { } section)
                {
                    if (++parts > BodyLimit.FormParts)
                    {
                        await JsonEndpoints.Refuse(context, state, StatusCodes.Status413PayloadTooLarge, "too many form parts");
                        return;
                    }
                    if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
                        || !disposition.DispositionType.Equals("form-data"))
                        throw new InvalidDataException("a part is not form-data");
                    var name = HeaderUtilities.RemoveQuotes(disposition.Name).Value ?? "";
                    var fileName = HeaderUtilities.RemoveQuotes(disposition.FileName).Value;
                    // What comes back in the answer: once it alone is over the answer's bound, stop reading.
                    echoed += name.Length + (fileName?.Length ?? 0) + (section.ContentType?.Length ?? 0);
                    if (echoed > BodyLimit.EchoReply)
                    {
                        await JsonEndpoints.Refuse(context, state, StatusCodes.Status413PayloadTooLarge, "reply too large");
                        return;
                    }
                    if (!string.IsNullOrEmpty(fileName))
                    {
                        var (length, md5) = await Digest(section.Body, context.RequestAborted);
                        files.Add(new JObject
                        {
                            ["name"] = name,
                            ["fileName"] = fileName,
                            ["contentType"] = section.ContentType,
                            ["length"] = length,
                            ["md5"] = md5,
                        });
                        continue;
                    }
                    // No more than the answer can still carry, and one byte to tell that it cannot.
                    var (content, taken) = await ReadAtMost(section.Body, (int)(BodyLimit.EchoReply - echoed + 1), context.RequestAborted);
                    try
                    {
                        if ((echoed += taken) > BodyLimit.EchoReply)
                        {
                            await JsonEndpoints.Refuse(context, state, StatusCodes.Status413PayloadTooLarge, "reply too large");
                            return;
                        }
                        fields.Add(new JObject
                        {
                            ["name"] = name,
                            ["contentType"] = section.ContentType,
                            ["value"] = EncodingOf(section.ContentType).GetString(content, 0, taken),
                        });
                    }
                    finally
                    {
                        ArrayPool<byte>.Shared.Return(content);
                    }
                }
            }
            // A body cut short or over its limit is the request guard's to answer.
            catch (Exception e) when (e is InvalidDataException or IOException && e is not BadHttpRequestException && !context.RequestAborted.IsCancellationRequested)
            {
                await Reject(context, state, "malformed multipart form");
                return;
            }
            await JsonEndpoints.WriteEcho(context, state, 0, "success", new JObject { ["fields"] = fields, ["files"] = files });
        }).WithMetadata(new BodyLimit(BodyLimit.Form));
    }

    private static async Task<(long Length, string Md5)> Digest(Stream body, CancellationToken cancel)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[16 * 1024];
        long length = 0;
        int read;
        while ((read = await body.ReadAsync(buffer, cancel)) > 0)
        {
            md5.AppendData(buffer, 0, read);
            length += read;
        }
        return (length, Convert.ToHexStringLower(md5.GetHashAndReset()));
    }

    // Into pooled buffers that grow as the field does: a flood of large fields leaves no garbage to collect.
    // The caller returns the buffer to the pool.
    private static async Task<(byte[] Buffer, int Length)> ReadAtMost(Stream from, int max, CancellationToken cancel)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(max, 16 * 1024));
        var length = 0;
        try
        {
            while (length < max)
            {
                if (length == buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent((int)Math.Min(max, 4L * buffer.Length));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                var read = await from.ReadAsync(buffer.AsMemory(length, Math.Min(buffer.Length, max) - length), cancel);
                if (read == 0) break;
                length += read;
            }
            return (buffer, length);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    private static Encoding EncodingOf(string? contentType)
    {
        if (MediaTypeHeaderValue.TryParse(contentType, out var type) && type.Encoding is { } encoding) return encoding;
        return Encoding.UTF8;
    }

    private static Task Reject(HttpContext context, BackendState state, string msg) => JsonEndpoints.Refuse(context, state, 400, msg);
}
