namespace Orvanta.Engine.Web;

/// <summary>An answer longer than its kind can be: refused once it passed the bound, with what was announced or taken so far.</summary>
public sealed class AnswerTooLongException : IOException
{
    public AnswerTooLongException(long maxBytes, long actualBytes, bool announcedOnly)
        : base(announcedOnly
            ? $"the answer announces {BoundedContent.Bytes(actualBytes)} bytes, more than the {BoundedContent.Bytes(maxBytes)} bytes an answer of this kind can be"
            : $"the answer is longer than the {BoundedContent.Bytes(maxBytes)} bytes an answer of this kind can be")
    {
        MaxBytes = maxBytes;
        ActualBytes = actualBytes;
    }

    /// <summary>The most bytes the answer could have had.</summary>
    public long MaxBytes { get; }

    /// <summary>The bytes announced, or taken when the read stopped.</summary>
    public long ActualBytes { get; }
}
