/*
 * Runs the pack tool's command line in process through PackCommand.Invoke, with string writers in
 * place of the console, and checks the exit code and what lands in each writer. The fixed requests
 * come from a table of arguments and expected usage text. The last test works from the tool's own
 * output instead: it collects the commands quoted there with a regex and runs each one, so advice
 * that does not work fails the test.
 */
using System.Text.RegularExpressions;
using Orvanta.Tools.Pack;

namespace Orvanta.Tools.Tests.Pack;

/// <summary>Every way of asking orvanta-pack for help prints it and exits 0, and every command the tool advises in its texts works.</summary>
public sealed partial class PackHelpTests
{
    /// <summary>
    /// Each call gets its own pair of writers, so the texts of one run cannot satisfy an assertion
    /// about another.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] arguments)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = PackCommand.Invoke(arguments, output, error);
        return (code, output.ToString(), error.ToString());
    }

    public static TheoryData<string, string[], string> HelpRequests => new()
    {
        { "the tool's own", ["--help"], " [command] [options]" },
        { "build, long option", ["build", "--help"], " build <input> [options]" },
        { "build, short option", ["build", "-h"], " build <input> [options]" },
        { "build, question mark", ["build", "-?"], " build <input> [options]" },
        { "build, after other options", ["build", "in", "-v", "1", "--help"], " build <input> [options]" },
        { "keygen, long option", ["keygen", "--help"], " keygen [options]" },
        { "help build", ["help", "build"], " build <input> [options]" },
        { "help keygen", ["help", "keygen"], " keygen [options]" },
        { "help alone", ["help"], " [command] [options]" },
    };

    [Theory]
    [MemberData(nameof(HelpRequests))]
    public void HelpPrintsTheCommandsUsageAndExits0(string request, string[] arguments, string usage)
    {
        var (code, output, error) = Run(arguments);

        Assert.True(code == 0, $"{request}: exit {code}\n{error}");
        Assert.Contains(usage, output);
        Assert.Equal("", error);
    }

    [Fact]
    public void BuildHelpEndsWithTheInputConventionsAndTheExitCodes()
    {
        var (_, output, _) = Run("build", "--help");

        Assert.Contains("Input folder conventions", output);
        Assert.Contains("Exit codes: 0 built or up to date", output);
    }

    [Fact]
    public void HelpForAnUnknownCommandNamesItAndExits2()
    {
        var (code, _, error) = Run("help", "publish");

        Assert.Equal(2, code);
        Assert.Contains("'publish'", error);
        Assert.Contains("build, keygen", error);
    }

    /// <summary>The advice the tool prints (in its help and after a bad option) is taken as written: each quoted command must print help.</summary>
    [Fact]
    public void EveryCommandTheToolAdvisesPrintsHelp()
    {
        // The top-level help goes to the output, while build and keygen without options put their
        // advice in the error text, so both streams are joined.
        var texts = Run("--help").Output + Run("build").Error + Run("keygen").Error;
        var advised = AdvisedCommand().Matches(texts).Select(m => m.Groups[1].Value).Distinct().ToList();

        Assert.NotEmpty(advised);
        foreach (var command in advised)
        {
            var words = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A leading program name is not an argument: 'orvanta-pack help build' runs as help,
            // build, while '--help' runs as it stands.
            var arguments = words[0] == "orvanta-pack" ? words[1..] : words;
            var (code, output, error) = Run(arguments);
            Assert.True(code == 0, $"'{command}' exits {code}: {error}");
            Assert.Contains("Usage:", output);
        }
    }

    /// <summary>
    /// Group 1 is the command without its quotes. It takes 'help build', 'keygen --help' and a bare
    /// '--help', each with or without the program name; other quoted words, such as 'publish', do
    /// not match.
    /// </summary>
    [GeneratedRegex(@"'((?:orvanta-pack )?(?:help \w+|\w+ --help|--help))'")]
    private static partial Regex AdvisedCommand();
}
