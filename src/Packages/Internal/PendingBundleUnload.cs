using Orvanta.Engine.Operations;

namespace Orvanta.Packages.Internal;

/// <summary>Unloads a bundle whose last handle was released while it was still loading, once its load is over.</summary>
internal sealed class PendingBundleUnload : AsyncOperation
{
    private readonly LoadedBundle _bundle;

    public PendingBundleUnload(LoadedBundle bundle)
    {
        _bundle = bundle;
    }

    protected override void Update()
    {
        _bundle.Poll(blocking: false);
        if (_bundle.IsSettled)
        {
            _bundle.Unload();
            Finish();
        }
    }
}
