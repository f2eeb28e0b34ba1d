using System.Globalization;

namespace Orvanta.Packages.Formats;

/// <summary>Builds the refusals of package files with their facts, so each check says in one line what it expected and what it met.</summary>
internal static class Refusal
{
    /// <param name="kind">What is wrong with the file.</param>
    /// <param name="message">The whole text, naming the file, the expected and the actual value.</param>
    /// <param name="file">The file refused; quotes around it (as messages write it) are dropped.</param>
    /// <param name="expected">The value the file should have had; written in invariant form.</param>
    /// <param name="actual">The value it had.</param>
    /// <param name="inner">What the reader met, if anything.</param>
    public static PackageFormatException Of(PackageFailureKind kind, string message, string? file, object? expected = null, object? actual = null, Exception? inner = null) =>
        new(new PackageFailure(kind, message)
        {
            File = file?.Trim('\''),
            Expected = Text(expected),
            Actual = Text(actual),
            Inner = inner,
        });

    private static string? Text(object? value) => value is null ? null : Convert.ToString(value, CultureInfo.InvariantCulture);
}
