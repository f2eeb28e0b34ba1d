using Orvanta.Engine.Operations;
using Orvanta.Packages.Internal;

namespace Orvanta.Packages;

/// <summary>An operation of the package system: it ends succeeded, or failed with a <see cref="Failure"/> whose message a person can act on.</summary>
public abstract class PackageOperation : AsyncOperation
{
    private Task? _work;
    private Action? _onSuccess;
    private string? _file;

    private protected PackageOperation(PackageContext context)
    {
        Context = context;
    }

    /// <summary>What the operation works with, from the package that made it.</summary>
    private protected PackageContext Context { get; }

    public OperationStatus Status { get; private set; } = OperationStatus.None;

    /// <summary>Why the operation failed, as text (the message of <see cref="Failure"/>); empty otherwise.</summary>
    public string Error => Failure?.Message ?? "";

    /// <summary>Why the operation failed, with its facts; null unless it failed.</summary>
    public PackageFailure? Failure { get; private set; }

    /// <summary>Registers the operation with the engine so it is advanced once per frame.</summary>
    internal void Start()
    {
        if (Status != OperationStatus.None)
        {
            return;
        }
        Status = OperationStatus.Processing;
        Context.Operations.Add(this);
    }

    /// <summary>
    /// Starts the operation on work running elsewhere; <paramref name="onSuccess"/> runs on the main
    /// thread when it is done. A failure that names no file of its own is put down to <paramref name="file"/>.
    /// </summary>
    internal void StartWith(Task work, Action onSuccess, string? file = null)
    {
        _work = work;
        _onSuccess = onSuccess;
        _file = file;
        Start();
        Context.Operations.WakeWhenDone(work);
    }

    internal void StartFailed(PackageFailure failure)
    {
        Start();
        Fail(failure);
    }

    internal void StartSucceeded()
    {
        Start();
        Succeed();
    }

    protected override void Update()
    {
        if (_work is not null && _onSuccess is not null)
        {
            TryFinishFrom(_work, _onSuccess);
        }
    }

    protected void Succeed()
    {
        Status = OperationStatus.Succeeded;
        Finish();
    }

    protected void Fail(PackageFailure failure)
    {
        Failure = failure;
        Status = OperationStatus.Failed;
        Finish();
    }

    /// <summary>Finishes the operation from a finished task: its exception becomes the failure.</summary>
    protected bool TryFinishFrom(Task task, Action onSuccess)
    {
        if (!task.IsCompleted)
        {
            return false;
        }
        if (task.IsCompletedSuccessfully)
        {
            try
            {
                onSuccess();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Fail(Failures.From(e, _file));
                return true;
            }
            if (!IsDone)
            {
                Succeed();
            }
        }
        else
        {
            Fail(task.Exception is { } fault
                ? Failures.From(fault, _file)
                : new PackageFailure(PackageFailureKind.Cancelled, "The operation was cancelled."));
        }
        return true;
    }
}
