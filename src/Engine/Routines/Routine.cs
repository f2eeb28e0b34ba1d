using System.Collections;

namespace Orvanta.Engine.Routines;

/// <summary>
/// A resumable routine started on a component. Its first step runs when it is started; the
/// scheduler resumes it once per frame when what it waits on is ready.
/// </summary>
public sealed class Routine : IWaitable
{
    private readonly Stack<IEnumerator> _stack = new();
    private Func<double, bool>? _ready;

    internal Routine(object owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The component that started the routine.</summary>
    public object Owner { get; }

    public bool IsDone { get; private set; }

    /// <summary>True when the routine was stopped rather than run to its end.</summary>
    public bool WasStopped { get; private set; }

    /// <summary>When it waits for time to pass: the frame-clock time it may go on at; null otherwise.</summary>
    internal double? DueAt { get; private set; }

    /// <summary>Set when the routine was started in this frame before the routine phase, which then passes it by.</summary>
    internal bool HeldThisFrame { get; set; }

    internal void Stop()
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        WasStopped = true;
        // Disposing runs the routines' finally blocks, so a stopped routine still releases what it holds.
        while (_stack.Count > 0)
        {
            (_stack.Pop() as IDisposable)?.Dispose();
        }
        _ready = null;
    }

    internal bool IsReady(double now) => !IsDone && (_ready is null || _ready(now));

    /// <summary>Runs the routine until its next wait. Errors end the routine and are rethrown to the scheduler.</summary>
    internal void Step(double now)
    {
        _ready = null;
        DueAt = null;
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch
            {
                IsDone = true;
                _stack.Clear();
                throw;
            }
            if (IsDone)
            {
                return; // stopped from inside its own step
            }
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    IsDone = true;
                    return;
                }
                continue; // the enclosing routine goes on in the same frame
            }
            switch (top.Current)
            {
                case null:
                    _ready = static _ => true;
                    return;
                case WaitSeconds wait:
                    // A microsecond early counts: a tenth of a second is six sixtieths only up to rounding.
                    var until = now + wait.Seconds;
                    _ready = t => t >= until - 1e-6;
                    DueAt = until;
                    return;
                case WaitUntil wait:
                    var condition = wait.Condition;
                    _ready = _ => condition();
                    return;
                case IEnumerator nested:
                    _stack.Push(nested); // its first step runs now
                    continue;
                case IWaitable waitable:
                    if (waitable.IsDone)
                    {
                        continue;
                    }
                    _ready = _ => waitable.IsDone;
                    return;
                default:
                    _ready = static _ => true;
                    return;
            }
        }
    }
}
