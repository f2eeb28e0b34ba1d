using System.Globalization;
using System.Text;
using Orvanta.Packages.Formats;

namespace Orvanta.Bench.Packages;

/// <summary>
/// A package cache on disk as the package system leaves it after a complete download: every bundle
/// of a signed manifest in bundles/, one journal line per bundle, the manifest in manifests/ and
/// the active version, laid out as docs/formats.md (Cache layout) describes. Beside it the public
/// key (<c>public.key</c>) and the bundle paths (<c>files.txt</c>), so a fresh process can open it.
/// </summary>
public static class CachedPackage
{
    public const string PackageName = "DefaultPackage";
    public const string PackageVersion = "1";

    public static string DataDirectory(string root) => Path.Combine(root, "data");

    public static string BuiltinFolder(string root) => Path.Combine(root, "builtin");

    public static string CacheFolder(string root) => Path.Combine(DataDirectory(root), "Packages", PackageName);

    public static string BundlesFolder(string root) => Path.Combine(CacheFolder(root), "bundles");

    public static string PublicKeyPath(string root) => Path.Combine(root, "public.key");

    public static string FileListPath(string root) => Path.Combine(root, "files.txt");

    /// <summary>Writes a package of <paramref name="bundleCount"/> tiny bundles as a complete cache under <paramref name="root"/>; returns its manifest.</summary>
    public static PackageManifest Create(string root, int bundleCount)
    {
        var keys = ManifestKeyPair.Generate();
        var content = Path.Combine(root, "content");
        var writer = new PackageWriter(PackageName, PackageVersion) { BundleFileForm = bundle => [.. new byte[32], .. bundle] };
        for (var i = 0; i < bundleCount; i++)
        {
            var name = "b" + i.ToString("D6", CultureInfo.InvariantCulture);
            writer.AddAsset(name, "Assets/Bench/" + name + ".bytes", AssetType.RawBytes, Encoding.UTF8.GetBytes("bundle " + name));
        }
        using (var signer = new ManifestSigner(keys.PrivateKeyPkcs8Base64))
        {
            writer.Write(content, signer);
        }
        var cache = CacheFolder(root);
        var bundles = BundlesFolder(root);
        Directory.CreateDirectory(bundles);
        Directory.CreateDirectory(Path.Combine(cache, "manifests"));
        Directory.CreateDirectory(BuiltinFolder(root));
        var manifestFile = PackageLayout.ManifestFileName(PackageName, PackageVersion);
        PackageManifest manifest;
        using (var verifier = new ManifestVerifier(keys.PublicKeyBase64))
        {
            manifest = verifier.Verify(File.ReadAllBytes(Path.Combine(content, manifestFile)), manifestFile);
        }
        var journal = new StringBuilder();
        var list = new StringBuilder();
        foreach (var bundle in manifest.Bundles)
        {
            File.Move(Path.Combine(content, bundle.FileName), Path.Combine(bundles, bundle.FileName));
            journal.Append(bundle.FileName).Append(' ').Append(bundle.Size.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(bundle.Sha256).Append('\n');
            list.Append(Path.Combine(bundles, bundle.FileName)).Append(' ').Append(bundle.Size.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        File.Copy(Path.Combine(content, manifestFile), Path.Combine(cache, "manifests", manifestFile));
        File.WriteAllText(Path.Combine(cache, "verified.journal"), journal.ToString());
        File.WriteAllText(Path.Combine(cache, "active.version"), PackageVersion);
        File.WriteAllText(PublicKeyPath(root), keys.PublicKeyBase64);
        File.WriteAllText(FileListPath(root), list.ToString());
        Directory.Delete(content, recursive: true);
        return manifest;
    }
}
