namespace GameEngine;

/// <summary>
/// The platform's random version-4 UUIDs. Tests replace the generator to get known ids;
/// safe to call from any thread.
/// </summary>
public static class UuidSource
{
    private static volatile Func<Guid>? _generator;

    /// <summary>Replaces the generator (none restores the platform's random UUIDs).</summary>
    public static void SetGenerator(Func<Guid>? generator) => _generator = generator;

    /// <summary>A new UUID from the current generator.</summary>
    public static Guid NewGuid() => _generator?.Invoke() ?? Guid.NewGuid();

    /// <summary>A new UUID in its 36-character lower-case hyphenated form.</summary>
    public static string NewText() => NewGuid().ToString("D");
}
