using Orvanta.Engine.Operations;

namespace Orvanta.Packages;

/// <summary>An operation of the package system: it ends succeeded, or failed with an error text a person can act on.</summary>
public abstract class PackageOperation : AsyncOperation
{
    private Task? _work;
    private Action? _onSuccess;

    private protected PackageOperation(PackageContext context)
    {
        Context = context;
    }

    /// <summary>What the operation works with, from the package that made it.</summary>
    private protected PackageContext Context { get; }

    public OperationStatus Status { get; private set; } = OperationStatus.None;

    /// <summary>Why the operation failed; empty otherwise.</summary>
    public string Error { get; private set; } = "";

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

    /// <summary>Starts the operation on work running elsewhere; <paramref name="onSuccess"/> runs on the main thread when it is done.</summary>
    internal void StartWith(Task work, Action onSuccess)
    {
        _work = work;
        _onSuccess = onSuccess;
        Start();
    }

    internal void StartFailed(string error)
    {
        Start();
        Fail(error);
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

    protected void Fail(string error)
    {
        Error = error;
        Status = OperationStatus.Failed;
        Finish();
    }

    /// <summary>Finishes the operation from a finished task: its exception becomes the error text.</summary>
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
                Fail(e.Message);
                return true;
            }
            if (!IsDone)
            {
                Succeed();
            }
        }
        else
        {
            Fail(task.Exception?.GetBaseException().Message ?? "The operation was cancelled.");
        }
        return true;
    }
}
