using Orvanta.Packages;

namespace Orvanta.Shell;

/// <summary>A short test for the game code: did this handle's load finish and succeed?</summary>
public static class HandleBaseExtension
{
    /// <summary>True when the load is done and succeeded; false while it runs, after a failure, and for no handle.</summary>
    public static bool IsSucceed(this AssetHandle? handle) =>
        handle is not null && handle.IsDone && handle.Status == OperationStatus.Succeeded;
}
