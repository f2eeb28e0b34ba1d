namespace Orvanta.Launcher;

/// <summary>Why a start is refused: a sentence that names the option or setting and says what is expected, and the exit code it ends with.</summary>
internal sealed record LaunchProblem(string Message, int ExitCode = LaunchExitCodes.BadOptionOrSetting);
