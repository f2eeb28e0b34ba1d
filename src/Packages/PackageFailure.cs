namespace Orvanta.Packages;

/// <summary>
/// Why a package operation, or one file of a download, failed, with the facts behind it: what went
/// wrong, the file (remote name or local path), the value expected and the one met where there are
/// such, the HTTP status where the server gave one, and the exception underneath. <see cref="Message"/>
/// is the text a person reads; the operations' <c>Error</c> is made from it.
/// </summary>
/// <param name="Kind">What went wrong.</param>
/// <param name="Message">The whole text: what failed, the facts, and what to do.</param>
public sealed record PackageFailure(PackageFailureKind Kind, string Message)
{
    /// <summary>The file concerned: a remote file name, an asset location or a local path; null when the failure concerns no single file.</summary>
    public string? File { get; init; }

    /// <summary>The value the file or answer should have had (a size, a checksum, a key id, a release), in invariant form.</summary>
    public string? Expected { get; init; }

    /// <summary>The value it had instead, in the same form as <see cref="Expected"/>.</summary>
    public string? Actual { get; init; }

    /// <summary>The status the server answered with, when it answered.</summary>
    public int? HttpStatus { get; init; }

    /// <summary>The exception the failure was made from, if any.</summary>
    public Exception? Inner { get; init; }

    /// <summary>The same failure told as <paramref name="message"/>, for an outer step that says where it happened.</summary>
    public PackageFailure Retold(string message) => this with { Message = message };

    /// <inheritdoc/>
    public override string ToString() => Message;
}
