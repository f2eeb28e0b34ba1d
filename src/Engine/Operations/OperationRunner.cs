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

    /// <summary>Called (on any thread) when work an operation waits for has ended; the runtime wakes its frame loop with it.</summary>
    public Action? Wake { get; set; }

    /// <summary>Wakes the frame loop when <paramref name="work"/> ends, so the operation waiting for it is advanced without sleeping out a frame.</summary>
    public void WakeWhenDone(Task work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (Wake is not null)
        {
            work.ContinueWith(static (_, runner) => ((OperationRunner)runner!).Wake?.Invoke(), this,
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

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
