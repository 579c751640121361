using GameEngine;

namespace ZorCommon.Network.Tests;

/// <summary>
/// The engine log written to a file, the console (both streams, redirected here) and the test's capture at once, for
/// tests that read what each sink wrote. Disposing puts the console and the harness's capture back.
/// </summary>
internal sealed class EverySink : IDisposable
{
    private readonly CaptureLogSink _capture;
    private readonly FileLogSink _file;
    private readonly StringWriter _stdout = new();
    private readonly StringWriter _stderr = new();
    private readonly TextWriter _oldOut = Console.Out, _oldError = Console.Error;
    private bool _disposed;

    public EverySink(CaptureLogSink capture, string folder)
    {
        _capture = capture;
        FilePath = Path.Combine(folder, "game.log");
        _file = new FileLogSink(FilePath);
        Console.SetOut(_stdout);
        Console.SetError(_stderr);
        EngineLog.SetSinks(capture, _file, new ConsoleLogSink());
    }

    public string FilePath { get; }

    /// <summary>What standard error received.</summary>
    public string Stderr => _stderr.ToString();

    /// <summary>Each sink's text, once the sinks are closed: the file, the console (standard output then error), the capture.</summary>
    public (string Sink, string Text)[] Outputs()
    {
        Dispose();
        return [("file", File.ReadAllText(FilePath)), ("console", _stdout + _stderr.ToString()), ("capture", string.Join("\n", _capture.Lines()))];
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Console.SetOut(_oldOut);
        Console.SetError(_oldError);
        EngineLog.SetSinks(_capture);
        _file.Dispose();
    }
}
