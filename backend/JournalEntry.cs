using System.Text;

namespace SampleBackend;

/// <summary>
/// One request as the backend received it. <see cref="Body"/> holds the body, or its first
/// <see cref="BackendOptions.JournalMaxBytes"/> bytes when it is longer.
/// </summary>
public sealed record JournalEntry(
    string Method,
    string Path,
    string Query,
    IReadOnlyDictionary<string, string[]> Headers,
    byte[] Body,
    DateTimeOffset Received)
{
    /// <summary>The body as UTF-8 text.</summary>
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The first value of a header (names compared without regard to case), or none.</summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var v) && v.Length > 0 ? v[0] : null;
}
