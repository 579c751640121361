using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ZorCommon.Network.Tests;

/// <summary>
/// A scripted TCP server on loopback for transport faults a normal server cannot produce: each
/// accepted connection has its request head (and a Content-Length body) read, recorded, and is
/// then handed to the script, which writes raw bytes, stalls or resets. Made with <c>listen: false</c>
/// its port is taken but refuses connections until <see cref="Listen"/>.
/// </summary>
public sealed class RawHttpServer : IAsyncDisposable, IDisposable
{
    private readonly Socket _listener;
    private readonly Func<RawConnection, Task> _script;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _connections = new();
    private Task _accept = Task.CompletedTask;

    public RawHttpServer(Func<RawConnection, Task> script, bool listen = true)
    {
        _script = script;
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        if (listen) Listen();
    }

    /// <summary>Starts accepting: from now on connects succeed (a bound port that does not listen refuses them).</summary>
    public void Listen()
    {
        _listener.Listen();
        // Off the main thread's context: the server must run while a test blocks or pumps.
        _accept = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Request heads received so far, in order.</summary>
    public List<string> Requests { get; } = new();

    /// <summary>Cancelled when the server is disposed: stalling scripts wait on it.</summary>
    public CancellationToken Stopping => _stop.Token;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = new TcpClient { Client = await _listener.AcceptAsync(_stop.Token) }; }
            catch (Exception) { return; }
            lock (_connections) _connections.Add(Task.Run(() => Handle(client)));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                if (head == null) return;
                lock (Requests) Requests.Add(head);
                await _script(new RawConnection(client, stream, head, _stop.Token));
            }
            catch (Exception) { /* the client went away or the script ended the connection */ }
        }
    }

    private async Task<string?> ReadHead(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(bytes))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) return null;
            bytes.Add(one[0]);
        }
        var head = Encoding.ASCII.GetString(bytes.ToArray());
        var lengthLine = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        if (lengthLine != null && int.TryParse(lengthLine.Split(':')[1].Trim(), out var length) && length > 0)
        {
            var body = new byte[length];
            await stream.ReadExactlyAsync(body, _stop.Token);
            head += Encoding.UTF8.GetString(body);
        }
        return head;
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    /// <summary>Stops and waits for every connection to end (blocking; nothing here needs the main thread).</summary>
    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Dispose();
        await _accept;
        Task[] open;
        lock (_connections) open = _connections.ToArray();
        await Task.WhenAll(open);
        _stop.Dispose();
    }
}
