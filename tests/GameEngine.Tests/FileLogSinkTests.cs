/*
 * Checks the log sink that writes to a file: its lines can be read while it is open, a failing
 * device ends up in Failure instead of an exception, and a logged exception keeps its stack. The
 * last test swaps the engine's sinks and the console's error stream, which are shared by the
 * process, and puts both back in a finally block.
 */
using Zor.TestSupport;

namespace GameEngine.Tests;

public sealed class FileLogSinkTests : EngineHarness
{
    [Fact]
    public void A_file_that_takes_no_bytes_fails_the_sink_without_raising_and_says_why()
    {
        if (!File.Exists("/dev/full")) return; // Linux: a device that is always full
        var sink = new FileLogSink("/dev/full");
        sink.Write(new LogEntry(EngineLogLevel.Info, "a line the device cannot take", 1, EngineClock.UtcNow));
        sink.Write(new LogEntry(EngineLogLevel.Info, "and another", 1, EngineClock.UtcNow));
        sink.Dispose();
        Assert.IsType<IOException>(sink.Failure, exactMatch: false);
    }

    [Fact]
    public void Every_line_reaches_the_file_as_it_is_written()
    {
        var path = Path.Combine(TempFolder, "run.log");
        using var sink = new FileLogSink(path);
        sink.Write(new LogEntry(EngineLogLevel.Warning, "first", 7, EngineClock.UtcNow));
        // The sink still holds the file open for writing, so the reader must share both reading
        // and writing. Nothing was disposed before this, so a line held back in a buffer would be
        // missing here.
        using (var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            Assert.EndsWith("[Warning] [t7] first" + Environment.NewLine, new StreamReader(reader).ReadToEnd(), StringComparison.Ordinal);
        Assert.Null(sink.Failure);
    }

    [Fact]
    public void A_failure_is_one_line_on_the_console_and_in_the_capture_and_whole_in_the_file()
    {
        var path = Path.Combine(TempFolder, "run.log");
        var capture = new CaptureLogSink();
        var console = new StringWriter();
        var error = Console.Error;
        Exception failure;
        // Thrown and caught rather than just made, because an exception gets its stack trace only
        // when thrown.
        try { throw new InvalidOperationException("the store is away"); }
        catch (InvalidOperationException e) { failure = e; }
        using (var file = new FileLogSink(path))
        {
            EngineLog.SetSinks(new ConsoleLogSink(), capture, file);
            Console.SetError(console);
            try
            {
                EngineLog.Error(failure);
                EngineLog.Failure("A component failed", failure);
            }
            finally
            {
                Console.SetError(error);
                EngineLog.SetSinks(Capture);
            }
        }
        const string line = "System.InvalidOperationException: the store is away";
        // Two errors give two lines, so a stack trace on the console would raise the count.
        Assert.Equal(2, console.ToString().TrimEnd().Split('\n').Length);
        Assert.EndsWith("[Error] A component failed: " + line, console.ToString().TrimEnd(), StringComparison.Ordinal);
        Assert.Equal([line, "A component failed: " + line], capture.Lines());
        var text = File.ReadAllText(path);
        Assert.Contains("[Error] [t", text, StringComparison.Ordinal);
        Assert.Contains(failure.ToString(), text, StringComparison.Ordinal); // the stack, for whoever reads the file
        Assert.Contains("A component failed: " + failure, text, StringComparison.Ordinal);
    }
}
