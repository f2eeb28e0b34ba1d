namespace Orvanta.Engine.Platform;

/// <summary>Tells whether the system has an application registered for links of a scheme ("market", "itms-apps").</summary>
public interface ISchemeHandlers
{
    bool HasHandler(string scheme);
}
