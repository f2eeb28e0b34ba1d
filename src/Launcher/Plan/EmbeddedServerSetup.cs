using System.Globalization;
using System.Text;

namespace Orvanta.Launcher;

/// <summary>
/// Where the embedded development servers listen and the keys made for their data folder; the
/// plan points its settings at them (<see cref="LaunchPlan.WithEmbeddedServers"/>).
/// </summary>
internal sealed record EmbeddedServerSetup(string GateAddress, string ContentAddress, string ManifestPublicKey, string SigningKey)
{
    /// <summary>The addresses and the public key; the signing key never leaves the process, not even in a log line.</summary>
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append(CultureInfo.InvariantCulture, $"GateAddress = {GateAddress}, ContentAddress = {ContentAddress}, ManifestPublicKey = {ManifestPublicKey}");
        return true;
    }
}
