using GameEngine.Jobs;

namespace JobsUtil;

/// <summary>The check every job of this library makes before it runs: each array covers every call.</summary>
internal static class JobLength
{
    /// <summary>Throws <see cref="ArgumentException"/> when <paramref name="buffer"/> is missing or shorter than <paramref name="length"/>.</summary>
    public static void Require<T>(NativeBuffer<T> buffer, int length, string name) where T : struct
    {
        if (!buffer.IsCreated)
            throw new ArgumentException($"The job's array {name} was never made or was disposed.", name);
        if (buffer.Length < length)
            throw new ArgumentException($"The job's array {name} holds {buffer.Length} elements but the job runs over {length}.", name);
    }
}
