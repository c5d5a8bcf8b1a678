using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Whiskerfling.TestSupport;

/// <summary>
/// A real HTTP server on 127.0.0.1 for one test. Each request is answered by <see cref="Respond"/>
/// (status, body, optional delay); every request body is kept in <see cref="Bodies"/>.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _bodies = [];
    private readonly List<string> _accepted = [];

    public LocalHttpServer(int? port = null)
    {
        Port = port ?? FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}/";

    /// <summary>The answer to each request; by default 200 with an empty body.</summary>
    public Func<HttpListenerRequest, (int Status, string Body, TimeSpan Delay)> Respond { get; set; } = _ => (200, "", TimeSpan.Zero);

    public int Requests
    {
        get
        {
            lock (_bodies)
            {
                return _bodies.Count;
            }
        }
    }

    public List<string> Bodies
    {
        get
        {
            lock (_bodies)
            {
                return [.. _bodies];
            }
        }
    }

    /// <summary>The bodies of the requests answered with a 2xx status, in the order they came.</summary>
    public List<string> Accepted
    {
        get
        {
            lock (_bodies)
            {
                return [.. _accepted];
            }
        }
    }

    /// <summary>A port nothing listens on right now.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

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
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        try
        {
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            lock (_bodies)
            {
                _bodies.Add(body);
            }
            var (status, text, delay) = Respond(context.Request);
            if (status is >= 200 and < 300)
            {
                lock (_bodies)
                {
                    _accepted.Add(body);
                }
            }
            if (delay > TimeSpan.Zero)
            {
                await Task.Delay(delay, _stop.Token);
            }
            var bytes = Encoding.UTF8.GetBytes(text);
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception)
        {
            // The client went away or the server is stopping.
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            // Close alone: after a Stop, Close looks the port up again and binds it anew, which fails when another
            // socket has taken the freed port meanwhile.
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
