namespace Orvanta.Engine.Bundles;

/// <summary>A bundle could not be opened: missing file, damaged bytes, a CRC that does not match or a format too new.</summary>
public sealed class BundleLoadException : Exception
{
    public BundleLoadException(string message)
        : base(message)
    {
    }

    public BundleLoadException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
