namespace Orvanta.SampleGame.Screens;

/// <summary>Where a label's lines sit across its width.</summary>
internal enum LabelAlign
{
    Left,
    Centre,
    Right,
}
