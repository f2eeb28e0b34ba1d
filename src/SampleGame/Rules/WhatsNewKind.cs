/*
 * Tells apart the outcomes WhatsNew.Since derives from the last-seen version's history position.
 */
namespace Orvanta.SampleGame.Rules;

public enum WhatsNewKind
{
    FirstVisit,
    UpToDate,
    NewReleases,
}
