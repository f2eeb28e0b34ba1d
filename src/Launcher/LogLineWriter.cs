using System.Text;
using Orvanta.Engine.Logging;

namespace Orvanta.Launcher;

/// <summary>A writer whose every line becomes an information line of the shell's log, for the embedded servers' request lines.</summary>
internal sealed class LogLineWriter : TextWriter
{
    private readonly EngineLog _log;
    private readonly string _prefix;
    private readonly StringBuilder _line = new();

    public LogLineWriter(EngineLog log, string prefix)
    {
        _log = log;
        _prefix = prefix;
    }

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value)
    {
        if (value == '\n')
        {
            _log.Info(_prefix + _line.ToString().TrimEnd('\r'));
            _line.Clear();
            return;
        }
        _line.Append(value);
    }
}
