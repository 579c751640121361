namespace SampleBackend;

/// <summary>Runs the sample backend standalone: <c>--urls http://127.0.0.1:5080</c> and <c>--db FILE</c>.</summary>
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        string urls = "http://127.0.0.1:5080";
        string? db = "sample-backend.db";
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--urls" when i + 1 < args.Length: urls = args[++i]; break;
                case "--db" when i + 1 < args.Length: db = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: SampleBackend [--urls http://127.0.0.1:PORT] [--db FILE]");
                    return 2;
            }
        }
        await using var host = new BackendHost(new BackendOptions { Urls = urls, DatabasePath = db, ConsoleLog = true });
        try
        {
            var url = await host.StartAsync();
            Console.WriteLine($"Sample backend listening on {url}");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        // The host's own lifetime turns Ctrl+C and SIGTERM into a stop request.
        await host.WaitForStopSignal();
        return 0;
    }
}
