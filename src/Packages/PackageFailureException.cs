namespace Orvanta.Packages;

/// <summary>A failure of the package system raised as an exception; <see cref="Failure"/> carries its facts and its message is the failure's.</summary>
public class PackageFailureException : Exception
{
    /// <summary>An exception for <paramref name="failure"/>; its inner exception is the failure's.</summary>
    public PackageFailureException(PackageFailure failure)
        : base((failure ?? throw new ArgumentNullException(nameof(failure))).Message, failure.Inner)
    {
        Failure = failure;
    }

    /// <summary>What went wrong, with its facts.</summary>
    public PackageFailure Failure { get; }
}
