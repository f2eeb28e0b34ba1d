namespace Orvanta.Engine.Routines;

/// <summary>Anything a routine can wait on: it resumes once <see cref="IsDone"/> is true.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}
