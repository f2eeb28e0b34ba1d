namespace Orvanta.Launcher;

/// <summary>The launcher's exit codes; scripts and the README rely on each of them.</summary>
internal static class LaunchExitCodes
{
    /// <summary>A normal end, or the help or the version printed.</summary>
    public const int Ended = 0;

    /// <summary>A bad option or setting: nothing was started.</summary>
    public const int BadOptionOrSetting = 2;

    /// <summary>The embedded development servers could not start, or their set-up is not usable.</summary>
    public const int EmbeddedServersFailed = 3;

    /// <summary>No window could be opened.</summary>
    public const int NoWindow = 4;

    /// <summary>The <c>--report</c> file could not be written at the end.</summary>
    public const int ReportNotWritten = 5;

    /// <summary>Another shell runs with the same data folder.</summary>
    public const int DataFolderInUse = 6;

    /// <summary>'orvanta-shell dev': the game project did not build.</summary>
    public const int GameBuildFailed = 7;
}
