using System.Text;

namespace SampleBackend;

/// <summary>A reply that the backend sends in place of its endpoint's answer (once).</summary>
public sealed record ScriptedReply
{
    /// <summary>The HTTP status.</summary>
    public int Status { get; init; } = 200;

    /// <summary>The status line's reason phrase; none uses the standard one.</summary>
    public string? ReasonPhrase { get; init; }

    /// <summary>The body; none sends no body.</summary>
    public byte[]? Body { get; init; }

    /// <summary>The Content-Type of the body.</summary>
    public string? ContentType { get; init; } = "application/json";

    /// <summary>Extra reply headers in order (a name may repeat).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    /// <summary>Drop the connection without any reply.</summary>
    public bool Abort { get; init; }

    /// <summary>A reply with a UTF-8 text body.</summary>
    public static ScriptedReply Text(string body, int status = 200, string contentType = "application/json") =>
        new() { Status = status, Body = Encoding.UTF8.GetBytes(body), ContentType = contentType };

    /// <summary>A reply whose body is the JSON of a value.</summary>
    public static ScriptedReply Json(object value, int status = 200) =>
        Text(Newtonsoft.Json.JsonConvert.SerializeObject(value, BackendJson.Settings), status);
}
