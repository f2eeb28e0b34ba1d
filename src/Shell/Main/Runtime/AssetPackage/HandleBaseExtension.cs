using Orvanta.Packages;

namespace Orvanta.Shell;

public static class HandleBaseExtension
{
    /// <summary>True only when the handle's load is done and succeeded; a load still running is false.</summary>
    public static bool IsSucceed(this AssetHandle handle) => handle.IsDone && handle.Status == OperationStatus.Succeeded;
}
