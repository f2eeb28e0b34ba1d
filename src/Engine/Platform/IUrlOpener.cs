namespace Orvanta.Engine.Platform;

/// <summary>Opens an address with the system's handler (the browser, for web addresses).</summary>
public interface IUrlOpener
{
    void Open(string url);
}
