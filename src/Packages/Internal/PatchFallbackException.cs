namespace Orvanta.Packages.Internal;

/// <summary>A patch cannot go on (the server ignores or garbles ranges, a seed changed, the result is wrong): the file is fetched whole instead, once.</summary>
internal sealed class PatchFallbackException : Exception
{
    public PatchFallbackException(string reason)
        : base(reason)
    {
    }
}
