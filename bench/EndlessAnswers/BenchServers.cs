/*
 * Supplies the loopback servers that the cases read from. The constructor signs and writes a small
 * real package into a temporary folder, then serves its version file and manifest from disk while
 * answering bundle and freshness requests with a body that does not end. UrlFor picks the server
 * for a case, and the two million-bundle servers are built lazily on first request from one shared
 * manifest. PublicKey must reach the reader, because the small package and the large manifest are
 * both signed with the matching private key. Dispose stops the servers before it removes the
 * folder.
 */
using Orvanta.Packages.Formats;
using Orvanta.Tests.Shared;

namespace Orvanta.Bench.EndlessAnswers;

/// <summary>
/// The servers of the run, in the parent process so their memory is not the child's: one endless
/// answer per kind of start, and a files server holding a real package whose bundles never end.
/// </summary>
public sealed class BenchServers : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly EndlessAnswer _json = new();
    private readonly EndlessAnswer _object = new(prefix: "{"u8.ToArray());
    private readonly EndlessAnswer _bytes = new(contentType: "application/octet-stream", prefix: new byte[64 * 1024]);
    /// <summary>
    /// The header promises 256 MiB, so a reader that accepts the length goes on reading the endless
    /// body behind it up to that many bytes.
    /// </summary>
    private readonly EndlessAnswer _header = new(contentType: "application/octet-stream", prefix: BinaryHeader(256 * 1024 * 1024));
    private readonly LoopbackHttpServer _files;
    private readonly ManifestKeyPair _keys;
    /// <summary>
    /// Built at most once and shared by the plain and the altered server, so a run limited to other
    /// cases does not pay for a million hashes and a signature.
    /// </summary>
    private readonly Lazy<byte[]> _million;
    private readonly Lazy<LoopbackHttpServer> _millionServer;
    private readonly Lazy<LoopbackHttpServer> _alteredServer;

    public BenchServers()
    {
        var keys = ManifestKeyPair.Generate();
        _keys = keys;
        PublicKey = keys.PublicKeyBase64;
        _million = new Lazy<byte[]>(MillionBundleManifest);
        _millionServer = new Lazy<LoopbackHttpServer>(() => ManifestServer(_million.Value));
        _alteredServer = new Lazy<LoopbackHttpServer>(() =>
        {
            // The flip is made on a copy because the other server sends the shared array; changing
            // it in place would spoil the unaltered case too.
            var altered = (byte[])_million.Value.Clone();
            altered[^100] ^= 1;
            return ManifestServer(altered);
        });
        var writer = new PackageWriter("DefaultPackage", "1");
        writer.AddAsset("ui", "Assets/UI/data.bin", AssetType.RawBytes, new byte[1024 * 1024]);
        using (var signer = new ManifestSigner(keys.PrivateKeyPkcs8Base64))
        {
            writer.Write(_folder.Path, signer);
        }
        // Version file and manifest as built; every bundle and the freshness statement are endless bodies.
        _files = new LoopbackHttpServer(async exchange =>
        {
            var name = Path.GetFileName(exchange.Path);
            // The extension decides: a .bundle or .fresh name gets the endless body even though
            // the folder holds a real bundle, other existing files are sent whole, and the rest
            // get 404.
            if (name.EndsWith(".bundle", StringComparison.Ordinal) || name.EndsWith(".fresh", StringComparison.Ordinal))
            {
                await EndlessAsync(exchange);
                return;
            }
            var path = Path.Combine(_folder.Path, name);
            if (File.Exists(path))
            {
                await exchange.RespondAsync(200, File.ReadAllBytes(path));
                return;
            }
            exchange.StatusCode = 404;
        });
    }

    public string PublicKey { get; }

    /// <summary>A signed manifest of a million bundles with one asset each, within the default limits, built in memory.</summary>
    private byte[] MillionBundleManifest()
    {
        const int Count = 1_000_000;
        var bundles = new ManifestBundle[Count];
        var assets = new ManifestAsset[Count];
        for (var i = 0; i < Count; i++)
        {
            // Six digits hold the highest index, 999999, so the names have equal length and sort
            // in index order: 42 gives b000042.
            var name = "b" + i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
            // Hashing the four bytes of the index gives each bundle its own digest without making
            // any content; the first 16 hex digits also go into the file name.
            var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(i)));
            bundles[i] = new ManifestBundle(name, $"{name}_{hash[..16]}.bundle", 119, (uint)i, hash, (uint)i);
            assets[i] = new ManifestAsset($"Assets/Bench/{name}.bytes", Guid.NewGuid().ToString("N"), AssetType.RawBytes, name, hash);
        }
        using var signer = new ManifestSigner(_keys.PrivateKeyPkcs8Base64);
        return signer.Sign(new PackageManifest(1, "DefaultPackage", "1", bundles, assets));
    }

    /// <summary>A server whose every answer is <paramref name="manifest"/>, with its length announced as a static server would.</summary>
    private static LoopbackHttpServer ManifestServer(byte[] manifest) =>
        new(exchange => exchange.RespondAsync(200, manifest));

    /// <summary>The binary manifest form's 88-byte header, claiming <paramref name="canonicalBytes"/> of canonical bytes after it.</summary>
    private static byte[] BinaryHeader(uint canonicalBytes)
    {
        // Bytes 0 to 7 hold the tag, 8 to 9 and 10 to 11 two little-endian 16-bit numbers, and 84
        // to 87 the claimed length. What lies between stays zero, and the array ends right after
        // the length, so the body follows at byte 88.
        var header = new byte[88];
        "ORVMNF\r\n"u8.CopyTo(header);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(8), 2);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(10), 1);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(84), canonicalBytes);
        return header;
    }

    private static async Task EndlessAsync(LoopbackExchange exchange)
    {
        exchange.ResponseHeaders["Content-Type"] = "application/octet-stream";
        // One zeroed 64 KiB buffer is sent again and again, so an endless answer costs this
        // process no growing memory.
        var chunk = new byte[64 * 1024];
        // The loop has no exit of its own: a failed write after the client disconnects ends it,
        // and other exceptions pass through to the server.
        try
        {
            while (true)
            {
                await exchange.WriteAsync(chunk);
            }
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ObjectDisposedException)
        {
            // The client let go.
        }
    }

    public string FilesUrl => _files.BaseAddress;

    /// <summary>
    /// The first call for a million-bundle body blocks while the manifest is built and signed,
    /// which happens before the child starts and so stays out of its measured time. JsonArray falls
    /// to the default arm.
    /// </summary>
    public string UrlFor(EndlessCase endless) => endless.Body switch
    {
        EndlessBody.JsonObject => _object.Url,
        EndlessBody.Bytes => _bytes.Url,
        EndlessBody.BinaryHeader => _header.Url,
        EndlessBody.MillionBundles => _millionServer.Value.BaseAddress,
        EndlessBody.MillionBundlesAltered => _alteredServer.Value.BaseAddress,
        _ => _json.Url,
    };

    public void Dispose()
    {
        _files.Dispose();
        // Reading Value on an unused server would build the whole manifest only to dispose of it.
        if (_millionServer.IsValueCreated)
        {
            _millionServer.Value.Dispose();
        }
        if (_alteredServer.IsValueCreated)
        {
            _alteredServer.Value.Dispose();
        }
        _json.Dispose();
        _object.Dispose();
        _bytes.Dispose();
        _header.Dispose();
        _folder.Dispose();
    }
}
