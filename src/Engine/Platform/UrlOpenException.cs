namespace Orvanta.Engine.Platform;

/// <summary>An address that the system's handler cannot take, such as a store link with no store application installed.</summary>
public sealed class UrlOpenException : Exception
{
    public UrlOpenException(string url, string message)
        : base(message)
    {
        Url = url;
    }

    public string Url { get; }
}
