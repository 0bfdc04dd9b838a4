using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace Vellmar.Server;

/// <summary>
/// Kestrel's socket listener, which takes no more connections from the listen queue while <see cref="Most"/> of them
/// are still open (taken, not yet closed). The bound's refusals need a descriptor each until they are closed, and on
/// a busy machine Kestrel can take connections faster than it answers and closes them: then the descriptors the
/// bound keeps spare run out, and the runtime ends the process. Connections left in the queue wait their turn there.
/// </summary>
internal sealed class BoundedListenerFactory(IConnectionListenerFactory inner, Func<int?> most) : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    public bool CanBind(EndPoint endpoint) => inner is not IConnectionListenerFactorySelector s || s.CanBind(endpoint);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var listener = await inner.BindAsync(endpoint, cancellationToken);
        return most() is { } n ? new Listener(listener, n) : listener;
    }

    private sealed class Listener(IConnectionListener inner, int most) : IConnectionListener
    {
        private readonly SemaphoreSlim places = new(most, most);
        private readonly CancellationTokenSource unbound = new();

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, unbound.Token);
            try { await places.WaitAsync(stop.Token); }
            catch (OperationCanceledException) when (unbound.IsCancellationRequested) { return null; }
            ConnectionContext? connection;
            try { connection = await inner.AcceptAsync(cancellationToken); }
            catch
            {
                places.Release();
                throw;
            }
            if (connection == null)
            {
                places.Release();
                return null;
            }
            return new Counted(connection, places);
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            unbound.Cancel();
            return inner.UnbindAsync(cancellationToken);
        }

        public async ValueTask DisposeAsync()
        {
            unbound.Cancel();
            await inner.DisposeAsync();
            unbound.Dispose();
        }
    }

    /// <summary>A taken connection that gives its place back once it is closed and its socket let go.</summary>
    private sealed class Counted(ConnectionContext inner, SemaphoreSlim places) : ConnectionContext
    {
        private int released;

        public override string ConnectionId { get => inner.ConnectionId; set => inner.ConnectionId = value; }
        public override IFeatureCollection Features => inner.Features;
        public override IDictionary<object, object?> Items { get => inner.Items; set => inner.Items = value; }
        public override System.IO.Pipelines.IDuplexPipe Transport { get => inner.Transport; set => inner.Transport = value; }
        public override CancellationToken ConnectionClosed { get => inner.ConnectionClosed; set => inner.ConnectionClosed = value; }
        public override EndPoint? LocalEndPoint { get => inner.LocalEndPoint; set => inner.LocalEndPoint = value; }
        public override EndPoint? RemoteEndPoint { get => inner.RemoteEndPoint; set => inner.RemoteEndPoint = value; }
        public override void Abort() => inner.Abort();
        public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);

        public override async ValueTask DisposeAsync()
        {
            try { await inner.DisposeAsync(); }
            finally
            {
                if (Interlocked.Exchange(ref released, 1) == 0) places.Release();
            }
        }
    }
}
