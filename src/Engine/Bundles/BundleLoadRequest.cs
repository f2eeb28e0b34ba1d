using Orvanta.Engine.Operations;

namespace Orvanta.Engine.Bundles;

/// <summary>
/// A bundle load running on the thread pool. The main thread sees it finish in the frame
/// after the work ends; <see cref="WaitForCompletion"/> blocks until it has.
/// </summary>
public sealed class BundleLoadRequest : AsyncOperation
{
    private readonly Task<Bundle> _work;
    private readonly object _gate = new();

    private BundleLoadRequest(Task<Bundle> work)
    {
        _work = work;
    }

    /// <summary>The loaded bundle, once done and successful.</summary>
    public Bundle? Bundle { get; private set; }

    /// <summary>Why the load failed, once done; null on success.</summary>
    public string? Error { get; private set; }

    internal static BundleLoadRequest Start(Func<Bundle> load)
    {
        var request = new BundleLoadRequest(Task.Run(load));
        if (EngineRuntime.HasCurrent)
        {
            EngineRuntime.Current.Operations.Add(request);
            EngineRuntime.Current.Operations.WakeWhenDone(request._work);
        }
        return request;
    }

    /// <summary>Blocks the caller until the load is over and finishes the request at once.</summary>
    public BundleLoadRequest WaitForCompletion()
    {
        ((IAsyncResult)_work).AsyncWaitHandle.WaitOne();
        TryComplete();
        return this;
    }

    /// <summary>
    /// Finishes the request now if its work is over, without blocking; for callers that poll it
    /// themselves rather than through the current runtime's operations.
    /// </summary>
    public bool TryComplete()
    {
        // The runner and a package may both poll it; only one of them finishes it.
        lock (_gate)
        {
            if (!IsDone && _work.IsCompleted)
            {
                Complete();
            }
            return IsDone;
        }
    }

    protected override void Update() => TryComplete();

    private void Complete()
    {
        if (_work.IsCompletedSuccessfully)
        {
            Bundle = _work.Result;
        }
        else
        {
            var e = _work.Exception?.GetBaseException();
            Error = e?.Message ?? "The bundle load was cancelled.";
        }
        Finish();
    }
}
