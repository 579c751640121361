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
/// length and MD5 ("files"), in the order sent. A body that is not a well-formed form gets HTTP 400.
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
            try
            {
                var reader = new MultipartReader(boundary, context.Request.Body);
                while (await reader.ReadNextSectionAsync(context.RequestAborted) is { } section)
                {
                    if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
                        || !disposition.DispositionType.Equals("form-data"))
                        throw new InvalidDataException("a part is not form-data");
                    var name = HeaderUtilities.RemoveQuotes(disposition.Name).Value ?? "";
                    using var content = new MemoryStream();
                    await section.Body.CopyToAsync(content, context.RequestAborted);
                    var bytes = content.ToArray();
                    var fileName = HeaderUtilities.RemoveQuotes(disposition.FileName).Value;
                    if (!string.IsNullOrEmpty(fileName))
                    {
                        files.Add(new JObject
                        {
                            ["name"] = name,
                            ["fileName"] = fileName,
                            ["contentType"] = section.ContentType,
                            ["length"] = bytes.Length,
                            ["md5"] = Convert.ToHexStringLower(MD5.HashData(bytes)),
                        });
                    }
                    else
                    {
                        fields.Add(new JObject
                        {
                            ["name"] = name,
                            ["contentType"] = section.ContentType,
                            ["value"] = EncodingOf(section.ContentType).GetString(bytes),
                        });
                    }
                }
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                await Reject(context, state, "malformed multipart form");
                return;
            }
            await JsonEndpoints.WriteEnvelope(context, state, 0, "success", new JObject { ["fields"] = fields, ["files"] = files });
        });
    }

    private static Encoding EncodingOf(string? contentType)
    {
        if (MediaTypeHeaderValue.TryParse(contentType, out var type) && type.Encoding is { } encoding) return encoding;
        return Encoding.UTF8;
    }

    private static Task Reject(HttpContext context, BackendState state, string msg)
    {
        context.Response.StatusCode = 400;
        return JsonEndpoints.WriteEnvelope(context, state, 400, msg, null);
    }
}
