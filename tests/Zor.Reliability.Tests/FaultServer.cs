using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zor.Reliability.Tests;

/// <summary>
/// A raw HTTP/1.1 server on loopback for the transport faults a normal server cannot produce. The first path
/// segment names the fault: "/reset/…" resets the connection, "/stall/…" answers nothing until the client gives
/// up, "/truncate/…" promises a body longer than it sends and closes. Each connection serves one request.
/// </summary>
public sealed class FaultServer : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accept;
    private readonly List<Task> _connections = new();

    public FaultServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start(512);
        _accept = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            lock (_connections)
            {
                _connections.RemoveAll(t => t.IsCompleted);
                _connections.Add(Task.Run(() => Serve(client)));
            }
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadRequest(stream);
                if (head == null) return;
                var path = head.Split(' ', 3)[1];
                if (path.StartsWith("/reset/", StringComparison.Ordinal))
                {
                    client.Client.LingerState = new LingerOption(true, 0);
                    client.Client.Close();
                }
                else if (path.StartsWith("/stall/", StringComparison.Ordinal))
                {
                    // Until the client closes its side (its time-out), so no server socket outlives it.
                    var one = new byte[1];
                    while (await stream.ReadAsync(one, _stop.Token) > 0) { }
                }
                else
                {
                    var reply = "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 400\r\n\r\n{\"code\":0,\"msg\":\"ok\",\"da";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), _stop.Token);
                }
            }
            catch (Exception) { /* the client went away */ }
        }
    }

    private async Task<string?> ReadRequest(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (bytes.Count < 4 || bytes[^4] != '\r' || bytes[^3] != '\n' || bytes[^2] != '\r' || bytes[^1] != '\n')
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) return null;
            bytes.Add(one[0]);
        }
        var head = Encoding.ASCII.GetString(bytes.ToArray());
        var length = head.Split("\r\n").Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            .Select(l => int.Parse(l["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
        if (length > 0) await stream.ReadExactlyAsync(new byte[length], _stop.Token);
        return head;
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try { await _accept; } catch (Exception) { }
        Task[] open;
        lock (_connections) open = _connections.ToArray();
        try { await Task.WhenAll(open); } catch (Exception) { }
        _stop.Dispose();
    }
}
