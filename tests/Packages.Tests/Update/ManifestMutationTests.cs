/*
 * Serves several hundred broken variants of version 2's manifest to a package that already runs
 * version 1, and checks that each is refused while version 1 survives. Corpus builds variants of
 * the JSON envelope and BinaryCorpus those of the binary file; both are lazy iterators that the
 * test turns into one list. The test writes each variant over the same served file, drives an
 * update and checks the verdict. At intervals AssertVersion1Intact restarts the bed and hands back
 * a new package, which the loop must go on with. At the end the good manifest is put back and must
 * still be accepted.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvanta.Packages.Formats;
using Orvanta.Packages.Tests.Support;

namespace Orvanta.Packages.Tests.Update;

/// <summary>
/// A corpus of damaged, hostile and stale forms of a signed manifest, served one after the other
/// to a client with a warm cache: each is refused with a message that names the manifest, nothing
/// of it reaches the cache, and the version the client had stays active and startable.
/// </summary>
public sealed class ManifestMutationTests : IDisposable
{
    /// <summary>
    /// Serves both as the name of the file on the server and as the text each error must contain,
    /// so it has to match the package name and the version "2" that the test publishes.
    /// </summary>
    private const string ManifestName = "DefaultPackage_2.manifest";
    /// <summary>Lowered so a manifest over the bundle limit stays small.</summary>
    private const int BundleLimit = 16;

    private readonly PackageTestBed _bed = new();

    /// <summary>
    /// The lowered limit is set before the restart, and both come before a test publishes or
    /// initialises anything.
    /// </summary>
    public ManifestMutationTests()
    {
        _bed.ManifestLimits = new ManifestLimits { MaxBundles = BundleLimit };
        _bed.Restart();
    }

    public void Dispose() => _bed.Dispose();

    private string CacheRoot => Path.Combine(_bed.DataDirectory, "Packages", PackageTestBed.Name);

    /// <summary>
    /// Kind only labels the case in assertion messages. File is the complete content to serve, with
    /// no further wrapping.
    /// </summary>
    private sealed record Mutation(string Kind, byte[] File);

    /// <summary>
    /// Gives repeatable content that differs between seeds at every position. With seed 1 the first
    /// bytes are 1, 28 and 59 (0, 29 and 58, each XOR 1); the cast keeps the low byte of larger
    /// products.
    /// </summary>
    private static byte[] Bytes(int length, int seed) => Enumerable.Range(0, length).Select(i => (byte)((i * 29) ^ seed)).ToArray();

    /// <summary>
    /// Versions 1 and 2 share bundle names and asset paths and differ only in content, by the seed.
    /// The edits in Corpus address entries 0 and 1, so at least two bundles and two assets must
    /// remain here.
    /// </summary>
    private static void Fill(PackageWriter writer, int seed)
    {
        writer.AddAsset("code", "Assets/Src/Dll/HotUpdate/Assembly-CSharp.dll.bytes", AssetType.RawBytes, Bytes(30_000, seed));
        writer.AddText("text", "Assets/Text/hello.txt", "hello " + seed);
        writer.AddText("more", "Assets/Text/more.txt", "more " + seed);
    }

    /// <summary>
    /// Signs the bytes exactly as given and applies the change afterwards. A change to the envelope
    /// therefore leaves the signature as it was made, while a change to the manifest itself has to
    /// be in the canonical bytes already, as SignedEdit does it.
    /// </summary>
    private static byte[] Envelope(byte[] canonical, ManifestKeyPair keys, Func<SignedManifestFile, SignedManifestFile>? change = null)
    {
        using var key = ManifestKeys.ImportPrivateKey(keys.PrivateKeyPkcs8Base64);
        var signature = key.SignData(canonical, System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var file = new SignedManifestFile(1, SignedManifestFile.EcdsaP256Sha256, keys.KeyId, Convert.ToBase64String(canonical), Convert.ToBase64String(signature));
        return JsonSerializer.SerializeToUtf8Bytes(change?.Invoke(file) ?? file, PackagesJsonContext.Default.SignedManifestFile);
    }

    /// <summary>The good version 2 as JSON, changed by <paramref name="edit"/>, then signed with the trusted key.</summary>
    private static byte[] SignedEdit(byte[] canonical, Action<JsonObject> edit)
    {
        // Parsing anew for each call keeps the edits independent of one another. Because the edit
        // comes before the signing, the signature is valid and only the reader's checks on the
        // content can refuse the result.
        var node = JsonNode.Parse(canonical)!.AsObject();
        edit(node);
        return Envelope(Encoding.UTF8.GetBytes(node.ToJsonString()), PackageTestBed.Keys);
    }

    /// <summary>
    /// Returns the live node inside the manifest, not a copy, so assigning to its members changes
    /// the manifest that is signed afterwards.
    /// </summary>
    private static JsonObject Bundle(JsonObject m, int i) => m["bundles"]![i]!.AsObject();

    private static JsonObject Asset(JsonObject m, int i) => m["assets"]![i]!.AsObject();

    /// <summary>
    /// Damaged forms of the binary manifest file: a bit flipped in every field (the key id aside,
    /// which only names the key in an error), cuts at every length, and entries edited and signed
    /// again (too many bundles, an asset in a bundle past the end).
    /// </summary>
    private static IEnumerable<Mutation> BinaryCorpus(byte[] good, PackageManifest manifest)
    {
        // The fixed seed repeats the same choice of bits and cuts from run to run for a file of
        // the same length, so a reported mutation can be found again.
        var random = new Random(20261225);
        for (var at = 0; at < good.Length; at++)
        {
            // Bytes 12 to 19 hold the key id. A file with a flip there would still be accepted,
            // which the test counts as a failure.
            if (at is >= 12 and < 20)
            {
                continue;
            }
            var flipped = (byte[])good.Clone();
            // XOR with a single set bit, from 1 to 128, always changes the byte, so no variant can
            // equal the good file.
            flipped[at] ^= (byte)(1 << random.Next(8));
            yield return new Mutation($"flip at byte {at} of the binary file", flipped);
        }
        for (var i = 0; i < 40; i++)
        {
            // The upper bound is exclusive, so at least one byte is always cut off. A length of 0,
            // an empty file, is possible.
            yield return new Mutation("binary file truncated", good[..random.Next(good.Length)]);
        }
        yield return new Mutation("binary file with a byte more", [.. good, 0]);
        // Makes 17 entries, b0 to b16, one more than the limit of 16 even before the manifest's
        // own bundles are counted. Each gets its own name and file name, so the duplicate rules
        // are not what refuses them.
        var many = Enumerable.Range(0, BundleLimit + 1).Select(i => manifest.Bundles[0] with { Name = "b" + i, FileName = "b" + i + ".bundle" });
        yield return new Mutation("binary, too many bundles", SignedBinary(manifest with { Bundles = [.. manifest.Bundles, .. many] }));
        var canonical = ManifestSigner.CanonicalBinaryBytes(manifest);
        yield return new Mutation("binary, unsigned canonical bytes", canonical);
        // The signature is genuine for these bytes but made with a fresh key, and the key id is
        // left as zeros.
        yield return new Mutation("binary, signed by another key", ManifestBinaryForm.EncodeFile(canonical, new byte[8], Sign(canonical, ManifestKeyPair.Generate())));
        yield return new Mutation("binary, signature of zeros", ManifestBinaryForm.EncodeFile(canonical, new byte[8], new byte[64]));
    }

    /// <summary>
    /// The fixed-field format gives a P-256 signature of always 64 bytes, r followed by s, which is
    /// the length the all-zero signature in BinaryCorpus copies. A DER signature would vary in
    /// length.
    /// </summary>
    private static byte[] Sign(byte[] canonical, ManifestKeyPair keys)
    {
        using var key = ManifestKeys.ImportPrivateKey(keys.PrivateKeyPkcs8Base64);
        return key.SignData(canonical, System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>The binary canonical bytes of <paramref name="manifest"/>, which need not follow the rules, signed with the trusted key.</summary>
    private static byte[] SignedBinary(PackageManifest manifest)
    {
        var canonical = ManifestSigner.CanonicalBinaryBytes(manifest);
        // The binary form takes the key id as raw bytes, so the hexadecimal text is decoded first;
        // the JSON envelope carries the text itself.
        return ManifestBinaryForm.EncodeFile(canonical, Convert.FromHexString(PackageTestBed.Keys.KeyId), Sign(canonical, PackageTestBed.Keys));
    }

    private static IEnumerable<Mutation> Corpus(byte[] good, byte[] canonical)
    {
        var random = new Random(20261224);
        var text = Encoding.UTF8.GetString(good);
        // These are positions in the decoded text, used below as positions in the bytes. That
        // holds because the envelope is plain ASCII, one byte per character. The search for the
        // comma relies on another member following keyId.
        var keyIdStart = text.IndexOf("\"keyId\"", StringComparison.Ordinal);
        var keyIdEnd = text.IndexOf(',', keyIdStart);

        // Bit flips in the signed bytes, kept under their original signature.
        var original = JsonSerializer.Deserialize(good, PackagesJsonContext.Default.SignedManifestFile)!;
        for (var i = 0; i < 80; i++)
        {
            var flipped = (byte[])canonical.Clone();
            flipped[random.Next(flipped.Length)] ^= (byte)(1 << random.Next(8));
            yield return new Mutation("flip in the signed bytes", JsonSerializer.SerializeToUtf8Bytes(original with { Manifest = Convert.ToBase64String(flipped) }, PackagesJsonContext.Default.SignedManifestFile));
        }
        // Bit flips anywhere in the file but the key id, which only ever names the key in an error.
        for (var i = 0; i < 50; i++)
        {
            int at;
            // Draws again until the position lies outside the key id member. Both ends are
            // excluded, from the opening quote of the name to the comma after the value.
            do
            {
                at = random.Next(good.Length);
            }
            while (at >= keyIdStart && at <= keyIdEnd);
            var flipped = (byte[])good.Clone();
            flipped[at] ^= (byte)(1 << random.Next(8));
            yield return new Mutation($"flip at byte {at} of the file", flipped);
        }
        for (var i = 0; i < 40; i++)
        {
            // As with the binary cuts, the result is always shorter than the good file and may be
            // empty.
            yield return new Mutation("truncated", good[..random.Next(good.Length)]);
        }
        // Some of these are well-formed JSON, such as [], null, 42 and the repeated format member,
        // but none is a complete envelope. The 5000 nested arrays test depth, and the mark U+FEFF
        // is encoded as three bytes at the start.
        foreach (var junk in new[]
        {
            "", " ", "{", "}", "[]", "null", "true", "42", "\"manifest\"", "{\"format\":1", "{\"format\":1,}", "\uFEFF{]",
            "{\"format\":1,\"format\":1}", new string('[', 5000) + new string(']', 5000), "{\"manifest\":" + new string('"', 3) + "}",
        })
        {
            yield return new Mutation("invalid JSON", Encoding.UTF8.GetBytes(junk));
        }
        yield return new Mutation("binary noise", Bytes(4096, 3));
        yield return new Mutation("the manifest unsigned", canonical);

        // Each edit breaks the content of a manifest that is then correctly signed. Some values
        // sit just past an edge: 1L << 62 still fits a long while 1e30 does not, and release 0 is
        // below the active release 1. The duplicate file name in other case gets its lower-case
        // ending back, so that only the rest of the name differs in case. Values are copied with
        // GetValue or DeepClone because a JsonNode that already has a parent cannot be added to
        // another.
        var edits = new (string Kind, Action<JsonObject> Edit)[]
        {
            ("negative size", m => Bundle(m, 0)["size"] = -1),
            ("size of 2^62", m => Bundle(m, 0)["size"] = 1L << 62),
            ("size too large for a number", m => Bundle(m, 0)["size"] = JsonNode.Parse("1e30")),
            ("size past the largest bundle", m => Bundle(m, 0)["size"] = ManifestRules.MaxBundleBytes + 1),
            ("fractional size", m => Bundle(m, 0)["size"] = 1.5),
            ("size as text", m => Bundle(m, 0)["size"] = "12"),
            ("negative CRC", m => Bundle(m, 0)["crc32"] = -1),
            ("CRC past 32 bits", m => Bundle(m, 0)["crc32"] = 1L << 33),
            ("negative content CRC", m => Bundle(m, 0)["contentCrc32"] = -7),
            ("a schema version newer than this release reads", m => m["schemaVersion"] = PackageManifest.CurrentSchemaVersion + 1),
            ("a sound in a schema 1 manifest", m => Asset(m, 0)["type"] = "Audio"),
            ("schema version 0", m => m["schemaVersion"] = 0),
            ("negative schema version", m => m["schemaVersion"] = -1),
            ("schema version past 32 bits", m => m["schemaVersion"] = 1L << 40),
            ("negative release", m => m["release"] = -5),
            ("release past the largest", m => m["release"] = long.MaxValue),
            ("release too large for a number", m => m["release"] = JsonNode.Parse("1e20")),
            ("release as text", m => m["release"] = "9"),
            ("an older release", m => m["release"] = 0),
            ("duplicate bundle name", m => Bundle(m, 1)["name"] = Bundle(m, 0)["name"]!.GetValue<string>()),
            ("duplicate bundle file", m => Bundle(m, 1)["fileName"] = Bundle(m, 0)["fileName"]!.GetValue<string>()),
            ("duplicate bundle file in other case", m => Bundle(m, 1)["fileName"] = Bundle(m, 0)["fileName"]!.GetValue<string>().ToUpperInvariant().Replace(".BUNDLE", ".bundle", StringComparison.Ordinal)),
            ("duplicate asset location", m => Asset(m, 1)["location"] = Asset(m, 0)["location"]!.GetValue<string>()),
            ("duplicate asset GUID", m => Asset(m, 1)["guid"] = Asset(m, 0)["guid"]!.GetValue<string>()),
            ("a bundle listed twice", m => m["bundles"]!.AsArray().Add(Bundle(m, 0).DeepClone())),
            ("an asset listed twice", m => m["assets"]!.AsArray().Add(Asset(m, 0).DeepClone())),
            ("escape with ..", m => Bundle(m, 0)["fileName"] = "../../../evil.bundle"),
            ("absolute path", m => Bundle(m, 0)["fileName"] = "/etc/evil.bundle"),
            ("sub-folder", m => Bundle(m, 0)["fileName"] = "sub/evil.bundle"),
            ("back-slash", m => Bundle(m, 0)["fileName"] = "..\\evil.bundle"),
            ("drive", m => Bundle(m, 0)["fileName"] = "C:evil.bundle"),
            ("control character", m => Bundle(m, 0)["fileName"] = "evil\u0001.bundle"),
            ("NUL", m => Bundle(m, 0)["fileName"] = "evil\0.bundle"),
            ("dot-dot alone", m => Bundle(m, 0)["fileName"] = ".."),
            ("no .bundle ending", m => Bundle(m, 0)["fileName"] = "evil.dll"),
            ("empty file name", m => Bundle(m, 0)["fileName"] = ""),
            ("only the ending", m => Bundle(m, 0)["fileName"] = ".bundle"),
            ("bundle name with a slash", m => Bundle(m, 0)["name"] = "a/b"),
            ("bundle name ..", m => Bundle(m, 0)["name"] = ".."),
            ("package name that escapes", m => m["packageName"] = "../DefaultPackage"),
            ("another package", m => m["packageName"] = "OtherPackage"),
            ("another version", m => m["packageVersion"] = "3"),
            ("version that escapes", m => m["packageVersion"] = "../2"),
            ("upper-case SHA-256", m => Bundle(m, 0)["sha256"] = Bundle(m, 0)["sha256"]!.GetValue<string>().ToUpperInvariant()),
            ("short SHA-256", m => Bundle(m, 0)["sha256"] = "abc"),
            ("SHA-256 that is not hex", m => Bundle(m, 0)["sha256"] = new string('g', 64)),
            ("asset SHA-256 that is not hex", m => Asset(m, 0)["sha256"] = new string('z', 64)),
            ("asset in an unlisted bundle", m => Asset(m, 0)["bundle"] = "nowhere"),
            ("unknown asset type", m => Asset(m, 0)["type"] = "Executable"),
            ("asset type as a number out of range", m => Asset(m, 0)["type"] = 99),
            ("location too long", m => Asset(m, 0)["location"] = new string('a', ManifestRules.MaxLocationLength + 1)),
            ("GUID too long", m => Asset(m, 0)["guid"] = new string('f', ManifestRules.MaxGuidLength + 1)),
            ("empty location", m => Asset(m, 0)["location"] = ""),
            ("bundles as an object", m => m["bundles"] = new JsonObject()),
            ("assets as text", m => m["assets"] = "none"),
            ("bundles null", m => m["bundles"] = null),
            ("assets null", m => m["assets"] = null),
            ("bundle entry null", m => m["bundles"]!.AsArray().Add(null)),
            ("asset entry null", m => m["assets"]!.AsArray().Add(null)),
            ("too many bundles", m =>
            {
                var bundles = m["bundles"]!.AsArray();
                var template = Bundle(m, 0);
                for (var i = 0; i <= BundleLimit; i++)
                {
                    // Each copy must be a clone of its own, since a node can sit in the tree only
                    // once. The new names keep the copies clear of the duplicate rules, leaving
                    // the count as what is wrong.
                    var copy = template.DeepClone().AsObject();
                    copy["name"] = "b" + i;
                    copy["fileName"] = "b" + i + ".bundle";
                    bundles.Add(copy);
                }
            }),
        };
        foreach (var (kind, edit) in edits)
        {
            yield return new Mutation(kind, SignedEdit(canonical, edit));
        }
        // Removes one required member at a time. Remove does nothing when the name is not there,
        // so a misspelt entry in these lists would leave the manifest good and show up as an
        // accepted mutation.
        foreach (var member in new[] { "schemaVersion", "packageName", "packageVersion", "bundles", "assets" })
        {
            yield return new Mutation("missing " + member, SignedEdit(canonical, m => m.Remove(member)));
        }
        foreach (var member in new[] { "name", "fileName", "size", "crc32", "sha256", "contentCrc32" })
        {
            yield return new Mutation("missing bundle " + member, SignedEdit(canonical, m => Bundle(m, 0).Remove(member)));
        }
        foreach (var member in new[] { "location", "guid", "type", "bundle" })
        {
            yield return new Mutation("missing asset " + member, SignedEdit(canonical, m => Asset(m, 0).Remove(member)));
        }
        // Edited as text because a JsonObject cannot hold the same name twice. The search needs
        // the canonical JSON to be written without spaces; if it found nothing, the manifest would
        // stay good and the test would report it as accepted.
        yield return new Mutation("a member given twice", Envelope(Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(canonical).Replace("\"packageVersion\":\"2\"", "\"packageVersion\":\"2\",\"packageVersion\":\"2\"", StringComparison.Ordinal)), PackageTestBed.Keys));
        for (var i = 0; i < 4; i++)
        {
            // Each round generates a new key pair, and the envelope names that pair's own key id.
            yield return new Mutation("signed with another key", Envelope(canonical, ManifestKeyPair.Generate()));
        }
        // The key id is the trusted one, so only checking the signature itself can reveal the
        // wrong key.
        yield return new Mutation("another key claiming the trusted key id", Envelope(canonical, ManifestKeyPair.Generate(), f => f with { KeyId = PackageTestBed.Keys.KeyId }));
        // The signature covers only the canonical bytes, not the other envelope members. Each
        // change therefore leaves a good manifest correctly signed by the trusted key, except for
        // the one member it replaces.
        foreach (var (kind, change) in new (string, Func<SignedManifestFile, SignedManifestFile>)[]
        {
            ("algorithm none", f => f with { Algorithm = "none" }),
            ("envelope format 2", f => f with { Format = 2 }),
            ("envelope format 0", f => f with { Format = 0 }),
            ("empty signature", f => f with { Signature = "" }),
            ("signature not base64", f => f with { Signature = "!!!" }),
            ("manifest not base64", f => f with { Manifest = "@@@" }),
            ("signature of the wrong length", f => f with { Signature = Convert.ToBase64String(new byte[10]) }),
            ("signature of zeros", f => f with { Signature = Convert.ToBase64String(new byte[64]) }),
        })
        {
            yield return new Mutation(kind, Envelope(canonical, PackageTestBed.Keys, change));
        }
    }

    [Fact]
    public void EveryMutationOfASignedManifestIsRefusedWithAMessageAndTheWarmVersionStaysStartable()
    {
        // Version 1 has to be published, activated and downloaded before version 2 appears, so
        // that there is a complete cache to protect. The releases 1 and 2 also give the "older
        // release" edit something to be older than.
        _bed.Publish("1", w => Fill(w, 1), release: 1);
        var package = _bed.InitializeHosted();
        _bed.Update(package);
        var v2 = _bed.Publish("2", w => Fill(w, 2), release: 2);
        var manifestPath = Path.Combine(_bed.ServerRoot, ManifestName);
        var good = File.ReadAllBytes(manifestPath);
        var canonical = ManifestSigner.CanonicalBytes(v2.Manifest);
        // Both corpora go to the same served path, although the published file is the binary form.
        // The list is built once: enumerating again would generate other keys and signatures, and
        // the count would no longer describe the variants served.
        var corpus = Corpus(Envelope(canonical, PackageTestBed.Keys), canonical).Concat(BinaryCorpus(good, v2.Manifest)).ToList();
        // Guards against a corpus that shrinks unnoticed, for example when a file becomes much
        // smaller and yields fewer flips.
        Assert.True(corpus.Count >= 200, $"The corpus holds {corpus.Count} mutations.");

        var refused = 0;
        foreach (var (mutation, n) in corpus.Select((m, n) => (m, n)))
        {
            File.WriteAllBytes(manifestPath, mutation.File);

            var update = _bed.Drive(package.UpdatePackageManifest("2"));

            var what = $"mutation {n} ({mutation.Kind})";
            Assert.True(update.Status == OperationStatus.Failed, $"{what} was accepted.");
            Assert.True(update.Error.Contains(ManifestName, StringComparison.Ordinal), $"{what} was refused without naming the manifest: {update.Error}");
            // These are the opening words of .NET's messages for a null argument and a null
            // reference. Finding them would mean the reader stumbled over the input instead of
            // judging it.
            Assert.DoesNotContain("Value cannot be null", update.Error);
            Assert.DoesNotContain("Object reference", update.Error);
            // A refusal is a verdict on the file, never a fault of the reader nor a network problem.
            Assert.True(update.Failure!.Kind is PackageFailureKind.SignatureRefused or PackageFailureKind.Malformed or PackageFailureKind.LimitExceeded or PackageFailureKind.FormatTooNew or PackageFailureKind.OlderRelease,
                $"{what} was refused as {update.Failure.Kind}: {update.Error}");
            Assert.Equal(ManifestName, update.Failure.File);
            Assert.Equal("1", package.PackageVersion);
            refused++;
            // Runs after mutations 0, 40, 80 and so on, so damage to the cache is noticed at most
            // 40 mutations after its cause. The restarted package replaces the old one for the
            // rest of the loop.
            if (n % 40 == 0)
            {
                package = AssertVersion1Intact();
            }
        }
        package = AssertVersion1Intact();
        // A failed assertion ends the test at once, so reaching this line with equal counts shows
        // that the whole list was served.
        Assert.Equal(corpus.Count, refused);

        // The good manifest still goes through afterwards.
        File.WriteAllBytes(manifestPath, good);
        _bed.Update(package);
        Assert.Equal("2", package.PackageVersion);
    }

    /// <summary>The next start finds version 1 active, complete and loadable, and nothing of version 2 in the cache; returns that start's package.</summary>
    private AssetPackage AssertVersion1Intact()
    {
        // The files are examined before the restart, while the cache is just as the refused
        // updates left it.
        Assert.Equal("1", File.ReadAllText(Path.Combine(CacheRoot, "active.version")));
        Assert.False(File.Exists(Path.Combine(CacheRoot, "manifests", ManifestName)));
        _bed.Restart();
        var restarted = _bed.InitializeHosted();
        Assert.Equal("1", restarted.PackageVersion);
        // A count of 0 means that every bundle of version 1 is still in the cache, with nothing to
        // fetch again.
        Assert.Equal(0, restarted.CreateDownloader(1, 1, 60).TotalDownloadCount);
        using var handle = new HandleScope(restarted.LoadAsset("Assets/Text/hello.txt", AssetType.Text));
        Assert.Equal("hello 1", handle.Handle.GetText());
        var code = restarted.LoadAsset("Assets/Src/Dll/HotUpdate/Assembly-CSharp.dll.bytes", AssetType.RawBytes);
        restarted.VerifyAssetBytes("Assets/Src/Dll/HotUpdate/Assembly-CSharp.dll.bytes", code.GetRawBytes());
        code.Release();
        return restarted;
    }
}
