namespace Orvanta.Engine.Operations;

/// <summary>Advances every started operation once per frame on the main thread.</summary>
public sealed class OperationRunner
{
    private readonly List<AsyncOperation> _running = new();
    private readonly Action<Exception> _onError;

    public OperationRunner(Action<Exception> onError)
    {
        _onError = onError;
    }

    public int Count => _running.Count;

    public void Add(AsyncOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        if (!operation.IsDone && !_running.Contains(operation))
        {
            _running.Add(operation);
        }
    }

    public void Update()
    {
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
