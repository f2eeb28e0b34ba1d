using System.Runtime.CompilerServices;
using Orvanta.Engine.Routines;

namespace Orvanta.Engine.Operations;

/// <summary>
/// Work that finishes later. Operations are advanced on the main thread once per frame
/// (their network and file work runs elsewhere and is only polled here); completion
/// callbacks and awaiting code run on the main thread.
/// </summary>
public abstract class AsyncOperation : IWaitable
{
    private Action<AsyncOperation>? _completed;
    private List<Action>? _continuations;

    public bool IsDone { get; private set; }

    /// <summary>Raised on the main thread when the operation finishes; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
                return;
            }
            _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Called by the operation runner once per frame until the operation is done.</summary>
    internal void Tick()
    {
        if (!IsDone)
        {
            Update();
        }
    }

    /// <summary>Advances the operation; call <see cref="Finish"/> when it is over.</summary>
    protected abstract void Update();

    /// <summary>Marks the operation done and runs its completion callbacks and continuations.</summary>
    protected void Finish()
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        var completed = _completed;
        _completed = null;
        var continuations = _continuations;
        _continuations = null;
        // A failing handler must not keep the other handlers or the awaiting code from running.
        List<Exception>? errors = null;
        foreach (var handler in completed?.GetInvocationList() ?? [])
        {
            try
            {
                ((Action<AsyncOperation>)handler)(this);
            }
            catch (Exception e)
            {
                (errors ??= new()).Add(e);
            }
        }
        foreach (var continuation in continuations ?? [])
        {
            continuation();
        }
        if (errors is { Count: 1 })
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(errors[0]);
        }
        if (errors is not null)
        {
            throw new AggregateException(errors);
        }
    }

    public Awaiter GetAwaiter() => new(this);

    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly AsyncOperation _operation;

        internal Awaiter(AsyncOperation operation)
        {
            _operation = operation;
        }

        public bool IsCompleted => _operation.IsDone;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation)
        {
            if (_operation.IsDone)
            {
                continuation();
                return;
            }
            (_operation._continuations ??= new()).Add(continuation);
        }
    }
}
