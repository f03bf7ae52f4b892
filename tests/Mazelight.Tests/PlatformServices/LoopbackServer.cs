using System.Globalization;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mazelight.Tests.Services;

/// <summary>A scripted response; <see cref="Hang"/> keeps the connection open without answering.</summary>
sealed record CannedResponse(int Status, string Body = "", string Reason = "OK", bool Hang = false, params (string Name, string Value)[] Headers);

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with a free port: one request per connection, answered by a
/// handler of the path. Only for tests; it stops (and lets hung requests go) when disposed.
/// </summary>
sealed class LoopbackServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Task accepting;
    int requests;

    public LoopbackServer(Func<string, CannedResponse> handler)
    {
        Handler = handler;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        accepting = Task.Run(AcceptAsync);
    }

    public Func<string, CannedResponse> Handler { get; set; }
    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public int Requests => Volatile.Read(ref requests);
    public ConcurrentQueue<string> Paths { get; } = new();

    async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = await ReadHeadAsync(stream);
            if (head == null)
                return;
            Interlocked.Increment(ref requests);
            var path = head.Split(' ')[1];
            Paths.Enqueue(path);
            var response = Handler(path);
            if (response.Hang)
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            }
            var body = Encoding.UTF8.GetBytes(response.Body);
            var text = new StringBuilder();
            text.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {response.Status} {response.Reason}\r\n");
            foreach (var (name, value) in response.Headers)
                text.Append(CultureInfo.InvariantCulture, $"{name}: {value}\r\n");
            text.Append(CultureInfo.InvariantCulture, $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(text.ToString()), stop.Token);
            await stream.WriteAsync(body, stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
        }
    }

    static async Task<string?> ReadHeadAsync(NetworkStream stream)
    {
        var buffer = new byte[16 * 1024];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length));
            if (read == 0)
                return null;
            length += read;
            var text = Encoding.ASCII.GetString(buffer, 0, length);
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
                return text;
        }
        return null;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        accepting.Wait(TimeSpan.FromSeconds(5));
        stop.Dispose();
    }
}
