namespace Orvanta.Tools.Pack;

/// <summary>One package version to build from an input folder into the server layout.</summary>
public sealed record PackOptions
{
    public required string InputFolder { get; init; }

    public required string PackageName { get; init; }

    public required string PackageVersion { get; init; }

    /// <summary>The content server's root folder; nothing is ever written outside it.</summary>
    public required string OutputRoot { get; init; }

    /// <summary>The folder of the application version under the root, e.g. "TEST/Android/MORVA/V1.0.0".</summary>
    public required string ResourcePath { get; init; }

    /// <summary>The PEM (or base64 PKCS#8) file of the manifest-signing private key.</summary>
    public required string SigningKeyFile { get; init; }

    public BundleForm Form { get; init; } = BundleForm.Offset;

    /// <summary>The key of the XOR form; must equal the shell's BundleXorKey setting.</summary>
    public byte XorKey { get; init; } = BundleForms.DefaultXorKey;

    /// <summary>Replace a version that was already published with other content (clients that cached it will not notice).</summary>
    public bool Overwrite { get; init; }

    /// <summary>Write a GUID file beside every asset that has none, so the asset keeps its GUID when renamed.</summary>
    public bool WriteGuids { get; init; }

    /// <summary>
    /// The release sequence number to sign; null takes the one a rebuild of this version had, or
    /// one more than the highest release in the output folder.
    /// </summary>
    public long? Release { get; init; }

    /// <summary>The package is meant to hold no game assembly (a data-only package); without it such a package is refused.</summary>
    public bool NoGameAssembly { get; init; }

    /// <summary>Write the manifest in the JSON form for shells released before the binary form; by default it is binary.</summary>
    public bool JsonManifest { get; init; }

    /// <summary>The sizes each bundle is cut to for its chunk index (what lets clients patch it); null writes no indexes.</summary>
    public Packages.Chunking.ChunkParameters? ChunkSizes { get; init; } = Packages.Chunking.ChunkParameters.Default;

    /// <summary>Public key files of the next key set this release announces (a key rotation); empty announces nothing.</summary>
    public IReadOnlyList<string> AnnounceKeyFiles { get; init; } = [];

    /// <summary>The first release the announced set alone vouches for; null takes the release after this one.</summary>
    public long? KeysFromRelease { get; init; }

    /// <summary>
    /// Public key files of keys that signed earlier releases in the output folder (before a rotation),
    /// so the builder reads them for the release numbers and the previous version.
    /// </summary>
    public IReadOnlyList<string> PreviousKeyFiles { get; init; } = [];
}
