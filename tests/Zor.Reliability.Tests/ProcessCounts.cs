using System.Diagnostics;
using System.Globalization;

namespace Zor.Reliability.Tests;

/// <summary>What a leak would grow: threads that are not the thread pool's, open client sockets to given ports, the GC heap.</summary>
internal static class ProcessCounts
{
    /// <summary>Threads of the process minus the thread pool's (which grows and shrinks on its own).</summary>
    public static int OwnThreads()
    {
        using var process = Process.GetCurrentProcess();
        return process.Threads.Count - ThreadPool.ThreadCount;
    }

    /// <summary>The GC heap after a full, compacting collection.</summary>
    public static long Heap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>
    /// This process's open TCP sockets whose remote port is one of <paramref name="ports"/> (client ends of
    /// connections to our servers); none where the system does not show its sockets (not Linux).
    /// </summary>
    public static int? ClientSockets(params int[] ports)
    {
        if (!Directory.Exists("/proc/self/fd") || !File.Exists("/proc/net/tcp")) return null;
        var inodes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var fd in Directory.EnumerateFiles("/proc/self/fd"))
        {
            try
            {
                var target = new FileInfo(fd).LinkTarget;
                if (target != null && target.StartsWith("socket:[", StringComparison.Ordinal)) inodes.Add(target[8..^1]);
            }
            catch (IOException) { }
        }
        var wanted = ports.ToHashSet();
        var count = 0;
        foreach (var table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
        {
            if (!File.Exists(table)) continue;
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length < 10 || !inodes.Contains(f[9])) continue;
                var remotePort = int.Parse(f[2][(f[2].LastIndexOf(':') + 1)..], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                if (wanted.Contains(remotePort)) count++;
            }
        }
        return count;
    }
}
