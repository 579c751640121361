namespace SampleBackend;

/// <summary>
/// Runs the sample backend standalone: <c>--urls http://127.0.0.1:5080</c> and <c>--db FILE</c>, each at most once;
/// <c>--help</c> alone prints the flags.
/// A failure to start is one line on standard error: exit code 2 for a bad command line, 1 for a database that
/// cannot be opened or an address that cannot be bound.
/// </summary>
internal static class Program
{
    private const string Usage = "usage: SampleBackend [--urls http://127.0.0.1:PORT] [--db FILE]";

    private const string Help = """
        usage: SampleBackend [--urls http://127.0.0.1:PORT] [--db FILE]
          --urls URL   the loopback address to listen on, plain http at the root (default http://127.0.0.1:5080)
          --db FILE    the SQLite file that keeps the accounts, tokens and grants; made when missing
                       (default sample-backend.db in the working folder)
          --help       show this text
        """;

    private static async Task<int> Main(string[] args)
    {
        if (args is ["--help" or "-h"])
        {
            Console.WriteLine(Help);
            return 0;
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var flag = args[i];
            if (flag is "--help" or "-h") return Fail(2, $"{flag} takes no other argument; {Usage}");
            if (flag is not ("--urls" or "--db")) return Fail(2, $"unknown argument '{flag}'; {Usage}");
            if (values.ContainsKey(flag)) return Fail(2, $"{flag} given more than once; {Usage}");
            if (i + 1 >= args.Length || args[i + 1].Length == 0) return Fail(2, $"{flag} needs a value; {Usage}");
            values[flag] = args[++i];
        }
        var urls = values.GetValueOrDefault("--urls", "http://127.0.0.1:5080");
        var db = values.GetValueOrDefault("--db", "sample-backend.db");

        await using var host = new BackendHost(new BackendOptions { Urls = urls, DatabasePath = db, ConsoleLog = true });
        try
        {
            var url = await host.StartAsync();
            Console.WriteLine($"Sample backend listening on {url}");
        }
        catch (ArgumentException e)
        {
            return Fail(2, e.Message);
        }
        catch (IOException e)
        {
            return Fail(1, e.Message);
        }
        // The host's own lifetime turns Ctrl+C and SIGTERM into a stop request.
        await host.WaitForStopSignal();
        return 0;
    }

    private static int Fail(int code, string message)
    {
        Console.Error.WriteLine("SampleBackend: " + message);
        return code;
    }
}
