using System.Collections;
using Orvanta.Engine.Time;

namespace Orvanta.Engine.Routines;

/// <summary>Keeps the running routines and resumes them once per frame, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly IClock _clock;
    private readonly Action<Exception> _onError;

    public RoutineScheduler(IClock clock, Action<Exception> onError)
    {
        _clock = clock;
        _onError = onError;
    }

    public int Count => _routines.Count(r => !r.IsDone);

    public Routine Start(object owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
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

    /// <summary>Resumes every routine whose wait is over. Routines started during this call wait for the next frame.</summary>
    public void Update()
    {
        var now = _clock.Now;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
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
