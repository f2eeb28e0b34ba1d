namespace Orvanta.Engine.Text;

/// <summary>Names the installed fonts worth trying for a script, best first.</summary>
internal interface IFontLocator
{
    IReadOnlyList<FontCandidate> Candidates(FontScript script);
}
