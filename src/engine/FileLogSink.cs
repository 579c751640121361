namespace GameEngine;

/// <summary>
/// Appends log lines to a file, one per line (control characters escaped and continuation lines indented by
/// <see cref="LogEscape.Line"/>), each handed to the system as it is written. A write or the
/// close that fails (a full disk, a device that takes nothing) stops the file's log and is kept in
/// <see cref="Failure"/>; neither raises, so the host decides how to report it. Writes come from any thread
/// (the engine log serialises them).
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private Exception? _failure;

    /// <summary>Opens the file for appending (creating it and its folder); raises when it cannot be opened.</summary>
    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // No buffer of the stream's own: a failing write shows at once, not at the close after the run.
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0)) { AutoFlush = true };
    }

    /// <summary>The first write or close of the file that failed; none while every line reached it.</summary>
    public Exception? Failure => Volatile.Read(ref _failure);

    public void Write(LogEntry entry)
    {
        if (Failure != null) return;
        try { _writer.WriteLine($"{entry.Time:O} [{entry.Level}] [t{entry.ThreadId}] {LogEscape.Line(entry.Trace ?? entry.Text)}"); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException) { Fail(e); }
    }

    /// <summary>Flushes and closes the file; a failure is kept in <see cref="Failure"/>, never raised.</summary>
    public void Dispose()
    {
        try { _writer.Dispose(); }
        catch (Exception e) when (e is IOException or NotSupportedException) { Fail(e); } // the writer closes its stream all the same
    }

    private void Fail(Exception e) => Interlocked.CompareExchange(ref _failure, e, null);
}
