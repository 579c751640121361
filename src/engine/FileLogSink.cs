namespace GameEngine;

/// <summary>Appends log lines to a file, one per line, flushed as written.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(LogEntry entry) => _writer.WriteLine($"{entry.Time:O} [{entry.Level}] [t{entry.ThreadId}] {entry.Text}");

    public void Dispose() => _writer.Dispose();
}
