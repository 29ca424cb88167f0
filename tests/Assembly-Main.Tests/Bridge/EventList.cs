using Microsoft.AspNetCore.Http;

namespace AssemblyMain.Tests.Bridge;

/// <summary>Host calls and server requests in the order they happened, written from any thread.</summary>
public sealed class EventList
{
    private readonly object _gate = new();
    private readonly List<string> _events = [];
    private readonly List<(string Path, IReadOnlyDictionary<string, string> Query)> _requests = [];

    public IReadOnlyList<string> All
    {
        get { lock (_gate) return _events.ToArray(); }
    }

    public IReadOnlyList<(string Path, IReadOnlyDictionary<string, string> Query)> Requests
    {
        get { lock (_gate) return _requests.ToArray(); }
    }

    public void Add(string text)
    {
        lock (_gate) _events.Add(text);
    }

    /// <summary>Keeps a copy of the query: the server reuses a request's objects for the next request.</summary>
    public void AddRequest(string path, IQueryCollection query)
    {
        var values = query.ToDictionary(q => q.Key, q => q.Value.ToString());
        lock (_gate)
        {
            _events.Add("GET " + path);
            _requests.Add((path, values));
        }
    }
}
