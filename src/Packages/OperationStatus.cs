namespace Orvanta.Packages;

/// <summary>Where an operation or an asset handle stands.</summary>
public enum OperationStatus
{
    None,
    Processing,
    Succeeded,
    Failed,
}
