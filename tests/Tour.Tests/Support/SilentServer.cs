using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace HeritageTour.Tests.Support;

/// <summary>
/// A server on 127.0.0.1 that accepts every connection, reads the request and never answers: the dead
/// server a client must not wait on for ever. It notes each request's first line and when it came.
/// </summary>
public sealed class SilentServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly List<TcpClient> _held = [];
    readonly List<(string Line, TimeSpan At)> _requests = [];
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly CancellationTokenSource _stop = new();

    public SilentServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptAsync();
    }

    public int Port { get; }

    /// <summary>The first line of each request so far (as "GET /path HTTP/1.1") and its time since the server started.</summary>
    public IReadOnlyList<(string Line, TimeSpan At)> Requests { get { lock (_requests) return _requests.ToList(); } }

    async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            lock (_held) _held.Add(client);
            _ = ReadAsync(client);
        }
    }

    async Task ReadAsync(TcpClient client)
    {
        var buffer = new byte[8192];
        var head = new StringBuilder();
        try
        {
            var stream = client.GetStream();
            while (true)
            {
                int n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                int end;
                while ((end = head.ToString().IndexOf("\r\n\r\n", StringComparison.Ordinal)) >= 0)
                {
                    string text = head.ToString();
                    lock (_requests) _requests.Add((text[..text.IndexOf('\r')], _clock.Elapsed));
                    head.Remove(0, end + 4);
                }
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or ObjectDisposedException or SocketException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
        {
            foreach (var c in _held) c.Dispose();
            _held.Clear();
        }
    }
}
