using System.Collections.Concurrent;

namespace Orvanta.Engine.Operations;

/// <summary>
/// Advances every started operation once per frame on the main thread. Operations may be added
/// from any thread (a bundle load started on a worker, say); they join at the next frame.
/// </summary>
public sealed class OperationRunner
{
    private readonly List<AsyncOperation> _running = new();
    private readonly ConcurrentQueue<AsyncOperation> _added = new();
    private readonly Action<Exception> _onError;

    public OperationRunner(Action<Exception> onError)
    {
        _onError = onError;
    }

    public int Count => _running.Count + _added.Count;

    public void Add(AsyncOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        if (!operation.IsDone)
        {
            _added.Enqueue(operation);
        }
    }

    public void Update()
    {
        while (_added.TryDequeue(out var operation))
        {
            if (!operation.IsDone && !_running.Contains(operation))
            {
                _running.Add(operation);
            }
        }
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            try
            {
                _running[i].Tick();
            }
            catch (Exception e)
            {
                _onError(e);
            }
        }
        _running.RemoveAll(o => o.IsDone);
    }
}
