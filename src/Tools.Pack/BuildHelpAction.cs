using System.CommandLine;
using System.CommandLine.Invocation;

namespace Orvanta.Tools.Pack;

/// <summary>The usual help, followed for "build" by the input folder conventions, which are too long for a description line.</summary>
internal sealed class BuildHelpAction : SynchronousCommandLineAction
{
    private readonly SynchronousCommandLineAction _inner;
    private readonly TextWriter _output;

    public BuildHelpAction(SynchronousCommandLineAction inner, TextWriter output)
    {
        _inner = inner;
        _output = output;
    }

    /// <summary>Help is printed even when the rest of the line is incomplete (build's required options left out).</summary>
    public override bool ClearsParseErrors => true;

    public override int Invoke(ParseResult parseResult)
    {
        var code = _inner.Invoke(parseResult);
        if (parseResult.CommandResult.Command.Name == "build")
        {
            _output.WriteLine(InputConventions.HelpText);
            _output.WriteLine();
            _output.WriteLine("Exit codes: 0 built or up to date, 1 bad input (every problem is listed, naming its file), 2 bad options.");
        }
        return code;
    }
}
