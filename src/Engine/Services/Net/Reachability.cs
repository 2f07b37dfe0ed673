using System.Net.Sockets;

namespace HeritageTour.Engine.Services.Net;

/// <summary>
/// Whether the content server can be reached: a TCP connection to its host and port, tried in the
/// background every few seconds, with the last answer kept for anyone to read at once (a world service;
/// the app sets the host). Reading never waits on the network.
/// </summary>
public sealed class Reachability : IDisposable
{
    readonly CancellationTokenSource _stop = new();
    readonly object _gate = new();
    (string Host, int Port)? _target;
    volatile bool _reachable;
    volatile bool _known;
    int _generation;
    Task? _loop;

    /// <summary>A checker with no host yet (reads as not reachable until one is set and answers).</summary>
    public Reachability() { }

    /// <summary>A checker of the host and port of a content address ("http://127.0.0.1:8080/").</summary>
    public Reachability(Uri contentAddress) => SetTarget(contentAddress);

    /// <summary>Time between checks.</summary>
    public TimeSpan RefreshInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Longest wait for one connection.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>The last answer: true when the last connection to the host succeeded.</summary>
    public bool IsReachable => _reachable;

    /// <summary>True once a check of the current host has answered.</summary>
    public bool HasAnswer => _known;

    /// <summary>The host and port checked, if set.</summary>
    public (string Host, int Port)? Target { get { lock (_gate) return _target; } }

    /// <summary>Checks the host and port of an http or https address (its scheme's port when none is written).</summary>
    public void SetTarget(Uri contentAddress)
    {
        ArgumentNullException.ThrowIfNull(contentAddress);
        if (!contentAddress.IsAbsoluteUri || contentAddress.Host.Length == 0)
            throw new ArgumentException($"'{contentAddress}' names no host", nameof(contentAddress));
        SetTarget(contentAddress.Host, contentAddress.Port);
    }

    /// <summary>Checks this host and port from now on; the first check starts at once.</summary>
    public void SetTarget(string host, int port)
    {
        if (string.IsNullOrWhiteSpace(host)) throw new ArgumentException("no host given", nameof(host));
        if (port is <= 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), $"port {port}");
        lock (_gate)
        {
            _target = (host, port);
            _generation++;
            _known = false;
            _reachable = false;
            _loop ??= Task.Run(LoopAsync);
        }
        _wake.Release();
    }

    readonly SemaphoreSlim _wake = new(0);

    /// <summary>Checks now (off the calling thread) and returns the answer, which is also kept.</summary>
    public async Task<bool> CheckNowAsync()
    {
        (string Host, int Port)? target;
        int generation;
        lock (_gate) { target = _target; generation = _generation; }
        if (target is not { } t) return false;
        bool ok = await ConnectAsync(t.Host, t.Port).ConfigureAwait(false);
        lock (_gate)
        {
            if (generation == _generation)
            {
                _reachable = ok;
                _known = true;
            }
        }
        return ok;
    }

    async Task<bool> ConnectAsync(string host, int port)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(ConnectTimeout);
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(host, port, timeout.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException or IOException) { return false; }
    }

    async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            await CheckNowAsync().ConfigureAwait(false);
            try { await _wake.WaitAsync(RefreshInterval, _stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>Stops the background checks.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
    }
}
