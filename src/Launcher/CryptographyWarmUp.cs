using System.Security.Cryptography;

namespace Orvanta.Launcher;

/// <summary>
/// Takes the first use of the system's cryptography library (loading it, its providers, the first
/// P-256 import and signature check) on a worker thread at start. That first use costs several
/// milliseconds, and the first to need it are the check of the manifest key while the command line
/// is read, on the way to the window, and later the manifest's signature.
/// </summary>
internal static class CryptographyWarmUp
{
    public static void Start() => ThreadPool.UnsafeQueueUserWorkItem(static _ => Run(), null);

    private static void Run()
    {
        try
        {
            // A throw-away key, imported as the manifest key is and checked as a manifest's signature is.
            using var made = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            using var imported = ECDsa.Create();
            imported.ImportSubjectPublicKeyInfo(made.ExportSubjectPublicKeyInfo(), out _);
            ReadOnlySpan<byte> data = [1, 2, 3];
            _ = imported.VerifyData(data, made.SignData(data, HashAlgorithmName.SHA256), HashAlgorithmName.SHA256);
        }
        catch (Exception)
        {
            // A warm-up only saves time and never ends the run; the checks that need the library report its problems themselves.
        }
    }
}
