using System.Collections;
using Orvanta.Engine.Time;

namespace Orvanta.Engine.Routines;

/// <summary>Keeps the running routines and resumes them once per frame, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly IClock _clock;
    private readonly Action<Exception> _onError;
    private bool _beforeRoutinePhase;

    public RoutineScheduler(IClock clock, Action<Exception> onError)
    {
        _clock = clock;
        _onError = onError;
    }

    public int Count => _routines.Count(r => !r.IsDone);

    /// <summary>The earliest frame-clock time a routine waiting for time may go on at; null when none waits for time.</summary>
    public double? NextDue
    {
        get
        {
            double? next = null;
            foreach (var routine in _routines)
            {
                if (!routine.IsDone && routine.DueAt is { } due && (next is null || due < next))
                {
                    next = due;
                }
            }
            return next;
        }
    }

    public Routine Start(object owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        // Started earlier in this frame (a per-frame callback), its next step belongs to the next frame.
        var routine = new Routine(owner, body) { HeldThisFrame = _beforeRoutinePhase };
        _routines.Add(routine);
        Run(routine);
        return routine;
    }

    public void Stop(Routine? routine) => routine?.Stop();

    public void StopAll(object owner)
    {
        foreach (var routine in _routines)
        {
            if (ReferenceEquals(routine.Owner, owner))
            {
                routine.Stop();
            }
        }
    }

    /// <summary>Marks the start of a frame: routines started from now until <see cref="Update"/> wait for the next frame.</summary>
    internal void BeginFrame() => _beforeRoutinePhase = true;

    /// <summary>Resumes every routine whose wait is over. Routines started during this call wait for the next frame.</summary>
    public void Update()
    {
        _beforeRoutinePhase = false;
        var now = _clock.Now;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (routine.HeldThisFrame)
            {
                routine.HeldThisFrame = false;
                continue;
            }
            if (routine.IsReady(now))
            {
                Run(routine);
            }
        }
        _routines.RemoveAll(r => r.IsDone);
    }

    private void Run(Routine routine)
    {
        try
        {
            routine.Step(_clock.Now);
        }
        catch (Exception e)
        {
            _onError(e);
        }
    }
}
