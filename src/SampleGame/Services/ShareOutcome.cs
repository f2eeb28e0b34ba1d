namespace Orvanta.SampleGame.Services;

/// <summary>How a share ended: shared, cancelled by the player, or failed with the bridge's code and message.</summary>
public sealed record ShareOutcome(ShareResult Result, int ErrorCode = 0, string Message = "")
{
    public static ShareOutcome Shared { get; } = new(ShareResult.Shared);

    public static ShareOutcome Cancelled { get; } = new(ShareResult.Cancelled);

    public static ShareOutcome Failed(int code, string message) => new(ShareResult.Failed, code, message);
}
