using Orvanta.Engine.Operations;

namespace Orvanta.Engine.Tests.Support;

/// <summary>An operation that finishes in the first frame after it is told to.</summary>
internal sealed class ManualOperation : AsyncOperation
{
    public bool Ready { get; set; }

    protected override void Update()
    {
        if (Ready)
        {
            Finish();
        }
    }
}
