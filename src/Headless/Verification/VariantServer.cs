using System.Net;
using System.Net.Sockets;

namespace Whiskerfling.Headless.Verification;

/// <summary>
/// Serves the current variant over http on 127.0.0.1, the way a configuration server that misbehaves would: its bytes,
/// an endless body (for a device), headers and then silence (for a pipe), or 404 (for a folder).
/// </summary>
public sealed class VariantServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private volatile FuzzVariant? _variant;

    public VariantServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/remote-config.json";
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url { get; }

    public void Serve(FuzzVariant variant) => _variant = variant;

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested || !_listener.IsListening)
            {
                return;
            }
            _ = Task.Run(() => Answer(context, _variant));
        }
    }

    private async Task Answer(HttpListenerContext context, FuzzVariant? variant)
    {
        var response = context.Response;
        try
        {
            switch (variant?.Kind)
            {
                case EntryKind.Device:
                    // No length, and zeros for as long as the client reads.
                    response.SendChunked = true;
                    var zeros = new byte[64 * 1024];
                    while (!_stop.IsCancellationRequested)
                    {
                        await response.OutputStream.WriteAsync(zeros, _stop.Token);
                    }
                    break;
                case EntryKind.Pipe:
                    response.SendChunked = true;
                    await response.OutputStream.FlushAsync(_stop.Token);
                    await Task.Delay(TimeSpan.FromSeconds(10), _stop.Token);
                    break;
                case EntryKind.Folder:
                    response.StatusCode = 404;
                    break;
                default:
                    var bytes = variant?.Bytes ?? [];
                    response.ContentLength64 = bytes.Length;
                    await response.OutputStream.WriteAsync(bytes, _stop.Token);
                    break;
            }
            response.Close();
        }
        catch (Exception)
        {
            // The client gave up (the cap or its timeout), or the server is stopping.
            response.Abort();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
        _stop.Dispose();
    }
}
