/*
 * Plays the host side of the bridges, so their outgoing calls can be checked in a plain test. A
 * plug-in method hands its own name and arguments to Record, which appends them to one list, and
 * tests read that list back as signatures, as the last call or as a count. Names come from nameof
 * and arguments keep their order, so renaming a method or moving a parameter changes the texts and
 * indexes the tests compare. FailNext and InstalledAnswer have to be set before the bridge call
 * that should meet them.
 */
using Orvanta.Engine.Bridge;

namespace Orvanta.Shell.Tests.Bridge;

#pragma warning disable IDE1006 // host names, as the bridges call them

/// <summary>The activity the fake player class holds.</summary>
public sealed class FakeActivity
{
    public override string ToString() => "FakeActivity";
}

/// <summary>The engine's player class; its static side is this object.</summary>
public sealed class FakePlayerClass
{
    public object? currentActivity = new FakeActivity();
}

/// <summary>Records every call the bridges make, so tests read names, host types and order.</summary>
public abstract class RecordingPlugin
{
    private readonly List<RecordedCall> _calls = new();

    /// <summary>
    /// Copies the list under the lock, so a reader may enumerate it while another thread records; a
    /// copy taken earlier does not grow.
    /// </summary>
    public List<RecordedCall> Calls
    {
        get
        {
            lock (_calls)
            {
                return _calls.ToList();
            }
        }
    }

    public IEnumerable<string> Signatures => Calls.Select(c => c.Signature);

    /// <summary>
    /// Needs at least one recorded call, as indexing from the end of an empty list throws.
    /// </summary>
    public RecordedCall Last => Calls[^1];

    /// <summary>Thrown from the next call, once, as a failing plug-in would.</summary>
    public Exception? FailNext { get; set; }

    public bool InstalledAnswer { get; set; }

    /// <summary>
    /// The call is stored before the failure check, so a call that throws still shows in Calls.
    /// </summary>
    protected void Record(string name, params object?[] args)
    {
        lock (_calls)
        {
            _calls.Add(new RecordedCall(name, args));
        }
        if (FailNext is { } failure)
        {
            // Cleared before the throw, since nothing after it would run; the following call then
            // succeeds.
            FailNext = null;
            throw failure;
        }
    }
}

public sealed class FakeFacebookPlugin : RecordingPlugin
{
    private const string Listener = BridgeCallback.InterfaceClassName;

    /// <summary>
    /// Returns the object itself, so this call and the later ones on the result land in one list,
    /// in order.
    /// </summary>
    public FakeFacebookPlugin getInstance()
    {
        Record(nameof(getInstance));
        return this;
    }

    public void initSDK(object? activity, [HostInterface(Listener)] HostProxy callback) => Record(nameof(initSDK), activity, callback);

    public bool isInstalled(object? activity)
    {
        Record(nameof(isInstalled), activity);
        return InstalledAnswer;
    }

    public void retrieveLoginStatus(object? activity, [HostInterface(Listener)] HostProxy callback) => Record(nameof(retrieveLoginStatus), activity, callback);

    public void login(object? activity, [HostInterface(Listener)] HostProxy callback) => Record(nameof(login), activity, callback);

    public void logout() => Record(nameof(logout));

    public void shareLink(object? activity, string linkUrl, [HostInterface(Listener)] HostProxy callback) => Record(nameof(shareLink), activity, linkUrl, callback);

    public void shareVideo(object? activity, string videoUrl, [HostInterface(Listener)] HostProxy callback) => Record(nameof(shareVideo), activity, videoUrl, callback);

    public void shareImage(object? activity, string imagePath, [HostInterface(Listener)] HostProxy callback) => Record(nameof(shareImage), activity, imagePath, callback);

    /// <summary>
    /// Shares its name with the path overload; the signature tells them apart as byte[] against
    /// String.
    /// </summary>
    public void shareImage(object? activity, byte[] imageData, [HostInterface(Listener)] HostProxy callback) => Record(nameof(shareImage), activity, imageData, callback);

    public void logPurchase(double priceAmount, string priceCurrency, string parameters) => Record(nameof(logPurchase), priceAmount, priceCurrency, parameters);

    public void logEvent(string logEvent, double valueToSum, string parameters) => Record(nameof(logEvent), logEvent, valueToSum, parameters);

    /// <summary>
    /// Recorded as logEvent(String, String), while the overload with a value reads logEvent(String,
    /// double, String).
    /// </summary>
    public void logEvent(string logEvent, string parameters) => Record(nameof(logEvent), logEvent, parameters);
}

public sealed class FakeInstagramPlugin : RecordingPlugin
{
    private const string Listener = BridgeCallback.InterfaceClassName;

    public FakeInstagramPlugin getInstance()
    {
        Record(nameof(getInstance));
        return this;
    }

    public void init(object? activity, [HostInterface(Listener)] HostProxy callback) => Record(nameof(init), activity, callback);

    public bool isInstalledInstagram(object? activity)
    {
        Record(nameof(isInstalledInstagram), activity);
        return InstalledAnswer;
    }

    public void shareImage(object? activity, string imagePath, [HostInterface(Listener)] HostProxy callback) => Record(nameof(shareImage), activity, imagePath, callback);

    /// <summary>
    /// The capital S belongs to the name the tests expect, although the other methods here start in
    /// lower case.
    /// </summary>
    public void ShareLink(object? activity, string linkUrl, [HostInterface(Listener)] HostProxy callback) => Record(nameof(ShareLink), activity, linkUrl, callback);

    public void shareVideo(object? activity, string videoUrl, [HostInterface(Listener)] HostProxy callback) => Record(nameof(shareVideo), activity, videoUrl, callback);
}
