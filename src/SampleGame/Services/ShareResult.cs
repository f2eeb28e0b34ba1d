/*
 * Tells whoever receives a ShareOutcome which of three ways it ended.
 */
namespace Orvanta.SampleGame.Services;

public enum ShareResult
{
    Shared,
    Cancelled,
    Failed,
}
