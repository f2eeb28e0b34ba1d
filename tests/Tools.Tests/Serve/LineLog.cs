/*
 * Cuts written characters into lines, keeps them and completes the tasks of tests waiting for a
 * match. Text passes through Write(char), which closes a line at each line feed, while
 * WaitForLineAsync searches the kept lines before it registers a waiter. Both hold the same lock,
 * so no line can slip in between the search and the registration.
 */
using System.Text;

namespace Orvanta.Tools.Tests.Serve;

/// <summary>
/// A log writer that keeps lines and lets a test await one: the server writes a request's line
/// just after the client has its answer, so reading the log at once would race it.
/// </summary>
public sealed class LineLog : TextWriter
{
    private readonly object _gate = new();
    private readonly List<string> _lines = new();
    private readonly List<(Func<string, bool> Match, TaskCompletionSource<string> Found)> _waiters = new();
    private readonly StringBuilder _partial = new();

    public override Encoding Encoding => Encoding.UTF8;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                // A copy, so a caller can enumerate it while the server goes on logging.
                return _lines.ToArray();
            }
        }
    }

    public override void Write(char value)
    {
        lock (_gate)
        {
            if (value == '\n')
            {
                var line = _partial.ToString().TrimEnd('\r');
                _partial.Clear();
                _lines.Add(line);
                // ToList is needed because the loop removes entries from the list it filters.
                foreach (var waiter in _waiters.Where(w => w.Match(line)).ToList())
                {
                    _waiters.Remove(waiter);
                    waiter.Found.TrySetResult(line);
                }
                return;
            }
            _partial.Append(value);
        }
    }

    public override void Write(string? value)
    {
        foreach (var c in value ?? "")
        {
            Write(c);
        }
    }

    public Task<string> WaitForLineAsync(Func<string, bool> match)
    {
        lock (_gate)
        {
            var existing = _lines.FirstOrDefault(match);
            if (existing is not null)
            {
                return Task.FromResult(existing);
            }
            // Without this option the waiting test could continue inside TrySetResult, on the
            // server's thread and under the lock.
            var found = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiters.Add((match, found));
            // Throws a TimeoutException after ten seconds, so a missing line fails the test
            // instead of hanging it.
            return found.Task.WaitAsync(TimeSpan.FromSeconds(10));
        }
    }

    public override string ToString() => string.Join("\n", Lines);
}
