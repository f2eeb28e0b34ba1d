/*
 * Turns each callback into one line of text with its arguments, so tests can compare outcomes as
 * plain strings.
 */
namespace Orvanta.Shell.Tests.Bridge;

/// <summary>A game listener that writes down what it hears and on which thread.</summary>
public sealed class RecordingListener : IBridgeListener
{
    private readonly List<string> _heard = new();

    public List<string> Heard
    {
        get
        {
            lock (_heard)
            {
                return _heard.ToList();
            }
        }
    }

    /// <summary>
    /// Holds one id for each line in Heard, at the same index, as Add appends to both under one
    /// lock.
    /// </summary>
    public List<int> Threads { get; } = new();

    public void OnSuccess(string result) => Add($"OnSuccess({result ?? "null"})");

    public void OnCancel() => Add("OnCancel()");

    public void OnError(int errCode, string errMsg) => Add($"OnError({errCode}, {errMsg})");

    private void Add(string line)
    {
        lock (_heard)
        {
            _heard.Add(line);
            Threads.Add(Environment.CurrentManagedThreadId);
        }
    }
}
