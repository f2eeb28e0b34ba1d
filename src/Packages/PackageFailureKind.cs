namespace Orvanta.Packages;

/// <summary>What went wrong in a package operation or with one file of a download, so callers choose what to tell the player without reading the message.</summary>
public enum PackageFailureKind
{
    /// <summary>A fault nobody foresaw; the message and <see cref="PackageFailure.Inner"/> say what it was.</summary>
    Unexpected,

    /// <summary>The package is not initialised, or its initialisation has not finished.</summary>
    NotInitialized,

    /// <summary>The application handed in something unusable: no parameter set, no or no valid manifest key, an address that is not http or https, a version that is not a safe name.</summary>
    Misconfigured,

    /// <summary>No connection to the server could be made: the name did not resolve, or the connection was refused or unreachable.</summary>
    NetworkUnreachable,

    /// <summary>The connection broke, or the server closed it or answered with something that is not HTTP, before the answer was whole.</summary>
    ConnectionLost,

    /// <summary>No answer, or too little of one, arrived within the time-out.</summary>
    TimedOut,

    /// <summary>The server answered with an error status; <see cref="PackageFailure.HttpStatus"/> holds it.</summary>
    HttpStatus,

    /// <summary>An interrupted download could not be continued (the server refused the range or sent another part, or the partial file changed); it starts over.</summary>
    ResumeFailed,

    /// <summary>A file holds another number of bytes than the manifest lists.</summary>
    SizeMismatch,

    /// <summary>A file's CRC-32 differs from the one the manifest lists.</summary>
    CrcMismatch,

    /// <summary>A file's SHA-256 differs from the one the manifest lists (or signed).</summary>
    HashMismatch,

    /// <summary>The manifest is unsigned, signed with another key than the trusted one, signed with an algorithm not accepted, or altered after signing.</summary>
    SignatureRefused,

    /// <summary>A package file is damaged, cannot be read, breaks the package rules, or is signed for another package or version.</summary>
    Malformed,

    /// <summary>A package file has a format this release does not read yet: the application needs an update.</summary>
    FormatTooNew,

    /// <summary>The manifest is an older release than the active one; going back is refused.</summary>
    OlderRelease,

    /// <summary>An answer or a manifest is larger than its kind may be (a cap of the package system or a manifest limit).</summary>
    LimitExceeded,

    /// <summary>A file that should be there is not (among the files shipped with the application, or in the cache).</summary>
    FileMissing,

    /// <summary>The disk that holds the cache is full.</summary>
    DiskFull,

    /// <summary>Reading or writing a local file failed (other than a full disk), or access to it was denied.</summary>
    DiskError,

    /// <summary>Another update holds the cache's lock file.</summary>
    CacheBusy,

    /// <summary>The work was cancelled before it ended.</summary>
    Cancelled,

    /// <summary>A signed statement of the newest release has expired: the server may be frozen on an old answer, or its pipeline stopped refreshing it.</summary>
    Expired,
}
