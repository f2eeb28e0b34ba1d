using Orvanta.Packages;

namespace Orvanta.Shell;

/// <summary>
/// Which loading text tells the player why a stage of the update failed, chosen from the kind of
/// the stage's failure record: the stage's own dialog text stays what it is, and this line says
/// whether the network, the server, the files, the storage or the application is at fault, so a
/// refused signature or a full disk is never passed off as a network problem.
/// </summary>
internal static class UpdateFailureCause
{
    /// <summary>Every key this class can choose, for the checks of the shipped loading text table.</summary>
    public static readonly IReadOnlyList<string> Keys =
    [
        "UpdateCauseNetwork", "UpdateCauseServer", "UpdateCauseDamagedFile", "UpdateCauseUntrusted", "UpdateCauseBadContent",
        "UpdateCauseNeedsNewApp", "UpdateCauseDiskFull", "UpdateCauseStorage", "UpdateCauseBusy", "UpdateCauseSetup", "UpdateCauseUnknown",
    ];

    /// <summary>The loading text key for a failure; a stage that failed without a record gets the general one.</summary>
    public static string KeyFor(PackageFailure? failure) => failure?.Kind switch
    {
        PackageFailureKind.NetworkUnreachable or PackageFailureKind.ConnectionLost or PackageFailureKind.TimedOut => "UpdateCauseNetwork",
        PackageFailureKind.HttpStatus or PackageFailureKind.ResumeFailed => "UpdateCauseServer",
        PackageFailureKind.SizeMismatch or PackageFailureKind.CrcMismatch or PackageFailureKind.HashMismatch => "UpdateCauseDamagedFile",
        PackageFailureKind.SignatureRefused => "UpdateCauseUntrusted",
        PackageFailureKind.Malformed or PackageFailureKind.OlderRelease or PackageFailureKind.LimitExceeded => "UpdateCauseBadContent",
        PackageFailureKind.FormatTooNew => "UpdateCauseNeedsNewApp",
        PackageFailureKind.DiskFull => "UpdateCauseDiskFull",
        PackageFailureKind.DiskError => "UpdateCauseStorage",
        PackageFailureKind.CacheBusy => "UpdateCauseBusy",
        PackageFailureKind.Misconfigured => "UpdateCauseSetup",
        _ => "UpdateCauseUnknown",
    };
}
