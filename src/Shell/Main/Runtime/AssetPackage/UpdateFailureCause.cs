using System.Globalization;
using Orvanta.Engine.Web;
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
        "UpdateCauseNeedsNewApp", "UpdateCauseDiskFull", "UpdateCauseDiskFullNeeds", "UpdateCauseStorage", "UpdateCauseBusy", "UpdateCauseSetup", "UpdateCauseUnknown",
    ];

    /// <summary>
    /// The loading text for a failure, filled in: a full disk says how much room the update still
    /// needs when the failure knows it (its expected value, in bytes).
    /// </summary>
    public static string TextFor(PackageFailure? failure, Func<string, string> text)
    {
        if (failure?.Kind == PackageFailureKind.DiskFull && long.TryParse(failure.Expected, NumberStyles.None, CultureInfo.InvariantCulture, out var needed) && needed > 0)
        {
            return string.Format(CultureInfo.InvariantCulture, text("UpdateCauseDiskFullNeeds"), Megabytes(needed));
        }
        return text(KeyFor(failure));
    }

    /// <summary>
    /// Whether the stage's retry can help: every failure but a package format this application is
    /// too old for, which only a new application mends (the player is sent to the store instead).
    /// A refused signature is retried, since the server's next answer may be a mended release.
    /// </summary>
    public static bool CanRetry(PackageFailure? failure) => failure?.Kind != PackageFailureKind.FormatTooNew;

    /// <summary>The loading text for a failed version check, from how the gate's request ended.</summary>
    public static string KeyFor(WebRequestResult result) => result switch
    {
        WebRequestResult.ConnectionError => "UpdateCauseNetwork",
        WebRequestResult.ProtocolError => "UpdateCauseServer",
        WebRequestResult.DataProcessingError => "UpdateCauseBadContent",
        _ => "UpdateCauseUnknown",
    };

    /// <summary>Bytes as a player reads them: megabytes with one decimal, at least 0.1 MB.</summary>
    public static string Megabytes(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{Math.Max(0.1, bytes / (1024.0 * 1024.0)):0.0} MB");

    /// <summary>The loading text key for a failure; a stage that failed without a record gets the general one.</summary>
    public static string KeyFor(PackageFailure? failure) => failure?.Kind switch
    {
        PackageFailureKind.NetworkUnreachable or PackageFailureKind.ConnectionLost or PackageFailureKind.TimedOut => "UpdateCauseNetwork",
        PackageFailureKind.HttpStatus or PackageFailureKind.ResumeFailed or PackageFailureKind.Expired => "UpdateCauseServer",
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
