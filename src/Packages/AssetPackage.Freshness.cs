using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Orvanta.Packages.Formats;
using Orvanta.Packages.Internal;

namespace Orvanta.Packages;

public sealed partial class AssetPackage
{
    /// <summary>How far ahead of the player's clock a statement's signing time may lie (a clock that runs late).</summary>
    private static readonly TimeSpan StatementClockSkew = TimeSpan.FromMinutes(5);

    /// <summary>The statement the last version request took, so the manifest it names must be the one it hashed.</summary>
    private FreshnessStatement? _freshness;

    /// <summary>
    /// The version to update to, from the version file and the signed freshness statement beside it.
    /// A statement that holds (signed with the trusted key, for this package, not expired, not older
    /// than the installed release) outranks the unsigned version file, which anyone between the
    /// server and the player could serve stale for ever. With <see cref="PackageSystemOptions.RequireFreshness"/>
    /// a missing, expired or older statement is refused, and the installed version is what remains;
    /// without it such a statement is set aside with a warning and the version file decides, as
    /// for a server that writes none.
    /// </summary>
    private async Task<(string Version, FreshnessStatement? Statement)> ChooseVersionAsync(Task<byte[]> versionFetch, Func<Task<byte[]>> statementFetch, string versionFile,
        ManifestVerifier verifier, PackageManifest? active, bool required)
    {
        // The version file first: a server that cannot give it fails the request as it always did.
        var fromVersionFile = VersionFile.Decode(Encoding.UTF8.GetString(await versionFetch.ConfigureAwait(false)), versionFile);
        var statementFile = PackageLayout.FreshnessFileName(PackageName);
        FreshnessStatement? statement = null;
        PackageFailure? refused = null;
        try
        {
            statement = Accept(verifier.VerifyStatement(await statementFetch().ConfigureAwait(false), statementFile), statementFile, active, _context.WallClock.GetUtcNow());
        }
        catch (PackageFailureException e) when ((e.Failure.HttpStatus == 404 || e.Failure.Kind == PackageFailureKind.FileMissing) && !required)
        {
            // The server writes no statement: the version file alone decides, as before statements.
        }
        catch (PackageFailureException e)
        {
            refused = e.Failure;
        }
        if (refused is not null)
        {
            if (required)
            {
                throw new PackageFailureException(refused.Retold(refused.Message + " This application requires a current freshness statement (PackageSystemOptions.RequireFreshness), so the installed version stays; refresh the statement on the server (orvanta-pack refresh).") with { File = statementFile });
            }
            Log.Warning($"The freshness statement '{statementFile}' is set aside: {refused.Message} The version file decides.");
        }
        return statement is not null ? (statement.PackageVersion, statement) : (fromVersionFile, null);
    }

    private FreshnessStatement Accept(FreshnessStatement statement, string fileName, PackageManifest? active, DateTimeOffset now)
    {
        if (statement.PackageName != PackageName)
        {
            throw Refused(PackageFailureKind.Malformed, $"The freshness statement '{fileName}' is signed for package '{statement.PackageName}', not '{PackageName}'.", fileName, PackageName, statement.PackageName);
        }
        if (now > statement.ExpiresAt)
        {
            throw Refused(PackageFailureKind.Expired, string.Create(CultureInfo.InvariantCulture,
                $"The freshness statement '{fileName}' expired at {statement.ExpiresAt:yyyy-MM-ddTHH:mm:ssZ} (it is {now:yyyy-MM-ddTHH:mm:ssZ}): the server may be frozen on an old release, or its pipeline stopped refreshing it."),
                fileName, statement.ExpiresAt.ToString("O", CultureInfo.InvariantCulture), now.ToString("O", CultureInfo.InvariantCulture));
        }
        if (statement.SignedAt > now + StatementClockSkew)
        {
            throw Refused(PackageFailureKind.Malformed, string.Create(CultureInfo.InvariantCulture,
                $"The freshness statement '{fileName}' was signed at {statement.SignedAt:yyyy-MM-ddTHH:mm:ssZ}, later than this computer's clock allows ({now:yyyy-MM-ddTHH:mm:ssZ}); check the clock."), fileName);
        }
        if (active is not null && statement.Release < active.Release)
        {
            throw Refused(PackageFailureKind.OlderRelease, $"The freshness statement '{fileName}' vouches for release {statement.Release}, older than the installed release {active.Release}: it is a replayed old statement.",
                fileName, ">= " + active.Release.ToString(CultureInfo.InvariantCulture), statement.Release);
        }
        return statement;
    }

    /// <summary>A manifest the last statement named must be the very file it hashed.</summary>
    private static void RequireStated(FreshnessStatement? statement, string packageVersion, byte[] manifestFile, string fileName)
    {
        if (Names(statement, packageVersion))
        {
            RequireStated(statement!, SHA256.HashData(manifestFile), fileName);
        }
    }

    /// <summary>Whether the last statement names this version, so the manifest fetched for it must be the file it hashed.</summary>
    private static bool Names(FreshnessStatement? statement, string packageVersion) => statement is not null && statement.PackageVersion == packageVersion;

    /// <summary>The same check on the file's SHA-256, for a manifest hashed as it arrived.</summary>
    private static void RequireStated(FreshnessStatement statement, ReadOnlySpan<byte> manifestSha256, string fileName)
    {
        var actual = Convert.ToHexStringLower(manifestSha256);
        if (actual != statement.ManifestSha256)
        {
            throw Refused(PackageFailureKind.SignatureRefused, $"The manifest '{fileName}' is not the one the freshness statement vouches for (its SHA-256 is {actual}, the statement's {statement.ManifestSha256}).",
                fileName, statement.ManifestSha256, actual);
        }
    }

    private static PackageFailureException Refused(PackageFailureKind kind, string message, string fileName, object? expected = null, object? actual = null) =>
        new(new PackageFailure(kind, message)
        {
            File = fileName,
            Expected = expected is null ? null : Convert.ToString(expected, CultureInfo.InvariantCulture),
            Actual = actual is null ? null : Convert.ToString(actual, CultureInfo.InvariantCulture),
        });
}
