namespace Orvanta.Host.Desktop.Social;

/// <summary>What reading the kept session found.</summary>
public enum SessionLoad
{
    None,
    Found,
    Unsafe,
    Unreadable,
}
