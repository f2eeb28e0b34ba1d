namespace Orvanta.Host.Desktop.Social;

/// <summary>Whether the desktop has an application registered for links of a scheme, such as "fb:".</summary>
public interface ISchemeHandlerLookup
{
    bool HasHandler(string scheme);
}
