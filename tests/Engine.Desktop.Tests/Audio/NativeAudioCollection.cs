namespace Orvanta.Engine.Desktop.Tests.Audio;

/// <summary>The native audio output is one per process: tests that open it run alone, never beside a window test whose backend opens it too.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NativeAudioCollection
{
    public const string Name = "Native audio";
}
