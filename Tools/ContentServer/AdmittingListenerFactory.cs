using System.Net;
using Microsoft.AspNetCore.Connections;

namespace ContentServer;

/// <summary>
/// Kestrel's socket transport with at most a given number of connections accepted at once: the
/// next accept waits until one of them has closed, and the clients meanwhile wait in the
/// system's listen queue. Kestrel's own connection limit closes a connection only after it has
/// accepted it, so a burst would still take every descriptor the process has, at which point the
/// runtime cannot start a thread and aborts.
/// </summary>
internal sealed class AdmittingListenerFactory(IConnectionListenerFactory transport, long maxConnections) : IConnectionListenerFactory
{
    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new AdmittingListener(await transport.BindAsync(endpoint, cancellationToken).ConfigureAwait(false), maxConnections);

    private sealed class AdmittingListener(IConnectionListener listener, long maxConnections) : IConnectionListener
    {
        private readonly SemaphoreSlim _places = new((int)Math.Min(maxConnections, int.MaxValue));

        public EndPoint EndPoint => listener.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            await _places.WaitAsync(cancellationToken).ConfigureAwait(false);
            ConnectionContext? connection;
            try
            {
                connection = await listener.AcceptAsync(cancellationToken).ConfigureAwait(false);
            }
            catch
            {
                _places.Release();
                throw;
            }

            if (connection == null)
            {
                _places.Release();
                return null;
            }

            var left = 0;
            connection.ConnectionClosed.Register(() =>
            {
                if (Interlocked.Exchange(ref left, 1) == 0) _places.Release();
            });
            return connection;
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => listener.UnbindAsync(cancellationToken);

        public ValueTask DisposeAsync() => listener.DisposeAsync();
    }
}
