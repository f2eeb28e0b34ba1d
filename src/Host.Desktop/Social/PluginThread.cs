using System.Collections.Concurrent;
using Orvanta.Engine.Bridge;
using Orvanta.Engine.Logging;

namespace Orvanta.Host.Desktop.Social;

/// <summary>
/// The plug-in's own thread, where every outcome is delivered to a listener, in the order the
/// outcomes were reached, as a phone plug-in calls back from its SDK's thread. A listener that
/// throws is logged; it never takes the thread or the process down.
/// </summary>
public sealed class PluginThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly EngineLog _log;

    public PluginThread(string name, EngineLog log)
    {
        _log = log;
        _thread = new Thread(Run) { Name = name, IsBackground = true };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    public void Success(HostProxy? listener, string result) => Deliver(listener, "onSuccess", result);

    public void Cancel(HostProxy? listener) => Deliver(listener, "onCancel");

    public void Error(HostProxy? listener, int code, string message) => Deliver(listener, "onError", code, message);

    public void Post(Action action)
    {
        try
        {
            _work.Add(action);
        }
        catch (InvalidOperationException)
        {
            // Shutting down: an outcome reached after the plug-in was disposed has nobody left to hear it.
        }
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        if (Environment.CurrentManagedThreadId != _thread.ManagedThreadId)
        {
            _thread.Join(TimeSpan.FromSeconds(5));
        }
    }

    private void Deliver(HostProxy? listener, string method, params object?[] args)
    {
        if (listener is not null)
        {
            Post(() => listener.Invoke(method, args));
        }
    }

    private void Run()
    {
        foreach (var action in _work.GetConsumingEnumerable())
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                _log.Error($"A bridge listener failed on the plug-in thread '{_thread.Name}': {e}");
            }
        }
    }
}
