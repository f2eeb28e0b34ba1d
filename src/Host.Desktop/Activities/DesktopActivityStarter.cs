using Orvanta.Engine.Platform;

namespace Orvanta.Host.Desktop.Activities;

/// <summary>
/// Starts the activities a desktop can honestly stand in for: viewing an address with the
/// application registered for its scheme. The store application's package is taken by whatever
/// handles "market:" links; any other package names an application the desktop does not have.
/// </summary>
public sealed class DesktopActivityStarter
{
    public const string StorePackage = "com.android.vending";
    public const string StoreScheme = "market";

    private readonly ISchemeHandlers _handlers;
    private readonly Func<IUrlOpener> _opener;

    /// <param name="handlers">Which schemes have an application on this computer.</param>
    /// <param name="opener">Read at each start, so an opener swapped later (a recording one in a test) is the one used.</param>
    public DesktopActivityStarter(ISchemeHandlers handlers, Func<IUrlOpener> opener)
    {
        _handlers = handlers ?? throw new ArgumentNullException(nameof(handlers));
        _opener = opener ?? throw new ArgumentNullException(nameof(opener));
    }

    public void Start(Intent intent)
    {
        ArgumentNullException.ThrowIfNull(intent);
        if (intent.action != Intent.ACTION_VIEW)
        {
            throw new ActivityNotFoundException(intent, "a desktop only views addresses");
        }
        var scheme = intent.data?.getScheme()
            ?? throw new ActivityNotFoundException(intent, "the intent has no address with a scheme");
        if (intent.package is { } package && (package != StorePackage || scheme != StoreScheme))
        {
            throw new ActivityNotFoundException(intent, $"the application '{package}' does not take '{scheme}:' links here");
        }
        if (!_handlers.HasHandler(scheme))
        {
            throw new ActivityNotFoundException(intent, $"no application on this computer takes '{scheme}:' links");
        }
        _opener().Open(intent.data!.ToString());
    }
}
