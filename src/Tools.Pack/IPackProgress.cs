namespace Orvanta.Tools.Pack;

/// <summary>Where the builder reports its steps; the command line draws a progress bar, tests pass nothing.</summary>
public interface IPackProgress
{
    void Start(int assetCount);

    void Packed(InputAsset asset);

    void Writing();
}
