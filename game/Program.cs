using GameEngine;

namespace GlimmerForge;

/// <summary>The game's entry point: reads the command line, sets up the log and the device, opens the window.</summary>
public static class Program
{
    /// <summary>Runs the game; exit code 0 on success, 1 on a failure (logged), 2 for a bad command line.</summary>
    public static int Main(string[] args)
    {
        if (!OptionParser.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"GlimmerForge: {error}");
            Console.Error.WriteLine(OptionParser.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(OptionParser.Usage);
            return 0;
        }

        var screens = ScreenCatalog.Create();
        if (options.Screen != null && ScreenCatalog.IndexOf(screens, options.Screen) < 0)
        {
            Console.Error.WriteLine($"GlimmerForge: --screen is one of {string.Join(", ", screens.Select(s => s.Title.ToLowerInvariant()))}, not '{options.Screen}'");
            return 2;
        }

        var capture = new CaptureLogSink { Capacity = 2000 };
        FileLogSink? file = null;
        try
        {
            if (options.LogPath != null) file = new FileLogSink(options.LogPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"GlimmerForge: cannot write the log file {options.LogPath}: {e.Message}");
            return 2;
        }
        EngineLog.SetSinks(file is null ? [new ConsoleLogSink(), capture] : [new ConsoleLogSink(), capture, file]);

        try
        {
            if (options.Script != null)
                EngineLog.Warning($"Scenario '{options.Script}' was asked for; scripted scenarios are not part of this build yet.");
            return new GameWindow(options, capture, screens).Run();
        }
        catch (Exception e)
        {
            EngineLog.Error($"Glimmer Forge stopped on an error: {e}");
            return 1;
        }
        finally
        {
            EngineLog.SetSinks(new ConsoleLogSink());
            file?.Dispose();
        }
    }
}
