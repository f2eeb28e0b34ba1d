using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Hosting;
using Orvanta.Engine.Input;

namespace Orvanta.Launcher;

/// <summary>
/// Lets another program drive a run through standard input, one command a line:
/// "click X Y" (window pixels), the input commands of <see cref="ControlInputCommands"/> ("key",
/// "text", "pad"), "report PATH" (write a run report now, then answer "report PATH" on standard
/// output, or "error report PATH: reason"), "screenshot PATH" (likewise, with a window) and
/// "quit". An input command that cannot be read is answered "error VERB ...: reason" (an unknown
/// key by its name). Commands take effect at the start of the next frame, on the main thread,
/// through the engine's input twin; each click or input command takes a frame of its own, so two
/// taps of one key are two presses.
/// </summary>
internal sealed class ControlledBackend : IWindowBackend
{
    private readonly IWindowBackend _inner;
    private readonly ConcurrentQueue<string> _commands = new();
    private readonly InputFeed _feed = new();
    private bool _quit;
    private long _framesDrawn;

    public ControlledBackend(IWindowBackend inner, TextReader input)
    {
        _inner = inner;
        var reader = new Thread(() =>
        {
            while (input.ReadLine() is { } line)
            {
                _commands.Enqueue(line.Trim());
            }
        })
        { IsBackground = true, Name = "control input" };
        reader.Start();
    }

    public bool CloseRequested => _quit || _inner.CloseRequested;

    public bool IsMinimized => _inner.IsMinimized;

    public bool CanScreenshot => _inner.CanScreenshot;

    public bool WindowChanged => _inner.WindowChanged;

    public void PollInput(EngineRuntime runtime)
    {
        _inner.PollInput(runtime);
        while (_commands.TryDequeue(out var command))
        {
            var parts = command.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
            switch (parts.FirstOrDefault())
            {
                case "click" when parts.Length == 2 && TryPoint(parts[1], out var at):
                    runtime.Pointer.Click(at);
                    return; // one click a frame, so two clicks are two presses
                case { } verb when ControlInputCommands.Handles(verb):
                    if (ControlInputCommands.Apply(command, _feed) is { } problem)
                    {
                        Console.Out.WriteLine($"error {command}: {problem}");
                        Console.Out.Flush();
                        runtime.Log.Warning($"Control command '{command}' refused: {problem}");
                        break;
                    }
                    _feed.ApplyTo(runtime);
                    return; // one input command a frame, as with clicks
                case "report" when parts.Length == 2:
                    Answer(runtime, "report", parts[1], () => (RunReport.Of(runtime) with { FramesDrawn = _framesDrawn }).Write(parts[1]));
                    break;
                case "screenshot" when parts.Length == 2 && _inner.CanScreenshot:
                    Answer(runtime, "screenshot", parts[1], () => _inner.SaveScreenshot(parts[1]));
                    break;
                case "quit":
                    _quit = true;
                    break;
                case null:
                    break;
                default:
                    runtime.Log.Warning($"Unknown control command '{command}': use 'click X Y', {ControlInputCommands.Usage}, 'report PATH', 'screenshot PATH' or 'quit'.");
                    break;
            }
        }
    }

    public void Render(EngineRuntime runtime)
    {
        _framesDrawn++;
        _inner.Render(runtime);
    }

    public void Render(EngineRuntime runtime, FrameDamage damage)
    {
        _framesDrawn++;
        _inner.Render(runtime, damage);
    }

    /// <summary>
    /// Writes a file a script asked for and answers "NAME PATH", or "error NAME PATH: reason"
    /// when the path cannot be written; a bad path from a script never ends the run.
    /// </summary>
    private static void Answer(EngineRuntime runtime, string name, string path, Action write)
    {
        string answer;
        try
        {
            write();
            answer = $"{name} {path}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            answer = $"error {name} {path}: {e.Message}";
            runtime.Log.Warning($"Control command '{name} {path}' failed: {e.Message}");
        }
        Console.Out.WriteLine(answer);
        Console.Out.Flush();
    }

    public void SaveScreenshot(string path) => _inner.SaveScreenshot(path);

    public void Dispose() => _inner.Dispose();

    private static bool TryPoint(string text, out Vector2 at)
    {
        var xy = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        at = default;
        if (xy.Length == 2 && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
        {
            at = new Vector2(x, y);
            return true;
        }
        return false;
    }
}
