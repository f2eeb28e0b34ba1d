/*
 * Holds the URL path at which the server tests read the gate version text.
 */
namespace Orvanta.Tools.Tests.Serve;

internal static class ContentServerPaths
{
    public const string GateVersion = "/www_zorvik/Android/text/ver_qx.txt";
}
