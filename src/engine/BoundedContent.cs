namespace GameEngine;

/// <summary>Reads an HTTP body without ever holding more than a limit, for every transport that downloads.</summary>
public static class BoundedContent
{
    // The first buffer of a body whose length is not announced; it doubles up to the limit.
    private const int UnannouncedChunk = 16 * 1024;

    /// <summary>
    /// The body, or none when it is larger than <paramref name="limit"/> bytes: a larger announced length ends
    /// before anything is read, a body of unannounced length as soon as it runs past the limit. Resumes on the
    /// caller's context; raises what reading the stream raises.
    /// </summary>
    public static async Task<byte[]?> ReadAsync(HttpContent content, int limit, CancellationToken token)
    {
        var announced = content.Headers.ContentLength;
        if (announced > limit) return null;
        var stream = await content.ReadAsStreamAsync(token);
        await using var _ = stream;
        var buffer = new byte[announced is { } length ? (int)length : Math.Min(limit, UnannouncedChunk)];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (announced != null) break;
                // One byte more tells a body of exactly the limit from a longer one.
                if (total == limit) return await stream.ReadAsync(new byte[1], token) > 0 ? null : buffer;
                Array.Resize(ref buffer, (int)Math.Min(limit, 2L * buffer.Length));
            }
            var read = await stream.ReadAsync(buffer.AsMemory(total), token);
            if (read == 0) break;
            total += read;
        }
        return total == buffer.Length ? buffer : buffer[..total];
    }
}
