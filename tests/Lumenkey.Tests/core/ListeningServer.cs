using System.Net;

namespace Lumenkey.Tests.Core;

/// <summary>
/// A real HTTP server on 127.0.0.1: it listens under one address and hands every request, as it
/// comes, to <see cref="Handle"/> without waiting for the one before.
/// </summary>
internal abstract class ListeningServer : IDisposable
{
    readonly HttpListener listener = new();

    /// <summary>"http://127.0.0.1:PORT" on a port that was free a moment ago.</summary>
    protected static string LoopbackRoot() => $"http://127.0.0.1:{LocalHttpServer.FreePort()}";

    /// <summary>Starts listening under <paramref name="prefix"/> (ending in "/"); called once the server's own state is set.</summary>
    protected void Listen(string prefix)
    {
        listener.Prefixes.Add(prefix);
        listener.Start();
        _ = Serve();
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); } catch { return; }
            _ = Handle(ctx);
        }
    }

    protected abstract Task Handle(HttpListenerContext ctx);

    public virtual void Dispose() { try { listener.Stop(); listener.Close(); } catch { } }
}
