using System.Net.Sockets;
using System.Text;

namespace ZorCommon.Network.Tests;

/// <summary>One accepted connection of a <see cref="RawHttpServer"/>.</summary>
public sealed class RawConnection(TcpClient client, NetworkStream stream, string head, CancellationToken stopping)
{
    public string Head { get; } = head;

    /// <summary>Cancelled when the server is disposed.</summary>
    public CancellationToken Stopping => stopping;

    public Task Write(string text) => stream.WriteAsync(Encoding.UTF8.GetBytes(text), stopping).AsTask();

    public Task Write(byte[] bytes) => stream.WriteAsync(bytes, stopping).AsTask();

    /// <summary>Waits until the server is disposed.</summary>
    public Task Stall() => Task.Delay(Timeout.Infinite, stopping).ContinueWith(_ => { }, TaskScheduler.Default);

    /// <summary>Drops the connection with a TCP reset.</summary>
    public void Reset()
    {
        client.Client.LingerState = new LingerOption(true, 0);
        client.Client.Close();
    }
}
