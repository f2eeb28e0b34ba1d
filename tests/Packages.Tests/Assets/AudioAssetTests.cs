/*
 * Publishes small packages through PackageTestBed and checks how sounds travel from publishing to
 * a loaded clip. Each test publishes a version first; the tests that load then initialise a hosted
 * package, update it and request the asset, while the others check the written manifest or the
 * refusal to publish. The bed is shared by a test's steps and disposed after it.
 */
using Orvanta.Engine.Audio;
using Orvanta.Packages.Formats;
using Orvanta.Packages.Tests.Support;

namespace Orvanta.Packages.Tests.Assets;

/// <summary>
/// Sounds in a package: a new asset type, brought by manifest schema 2, which is written only
/// when a package holds sounds, so a package without them still loads in every shell.
/// </summary>
public sealed class AudioAssetTests : IDisposable
{
    private const string Chime = "Assets/Sounds/catch.wav";
    private const string Note = "Assets/Text/note.txt";
    /// <summary>
    /// The smallest sound the tests need: a WAV header with an empty data chunk, 44 bytes in all,
    /// which is why the size field says 36 (44 less the first 8). It can be recognised as WAV
    /// though it holds no samples.
    /// </summary>
    private static readonly byte[] Wav = [.. "RIFF"u8, 36, 0, 0, 0, .. "WAVEfmt "u8, 16, 0, 0, 0, 1, 0, 1, 0, 0x22, 0x56, 0, 0, 0x44, 0xAC, 0, 0, 2, 0, 16, 0, .. "data"u8, 0, 0, 0, 0];
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no published version is
    /// carried into the next one.
    /// </summary>
    private readonly PackageTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void ASoundLoadsAsAClipNamedAfterItsLocationFromAManifestOfSchemaTwo()
    {
        var written = _bed.Publish("1", w =>
        {
            w.AddAsset("sounds", Chime, AssetType.Audio, Wav);
            w.AddText("text", Note, "hello");
        });
        var package = _bed.InitializeHosted();
        _bed.Update(package);

        // The scope is disposed when the method returns, before xUnit calls Dispose on the bed, so
        // the handle goes before what it was loaded from.
        using var scope = new HandleScope(package.LoadAsset(Chime, AssetType.Audio));

        Assert.Equal(PackageManifest.AudioSchemaVersion, written.Manifest.SchemaVersion);
        var clip = scope.Handle.GetAsset<AudioClip>();
        Assert.NotNull(clip);
        // The clip's name is the whole location, not just "catch"; of the bytes, the length alone
        // is compared.
        Assert.Equal((Chime, AudioFormat.Wav, Wav.Length), (clip!.Name, clip.Format, clip.Bytes.Length));
    }

    [Fact]
    public void APackageWithoutSoundsKeepsSchemaOneSoShellsThatReadOnlyThatStillLoadIt()
    {
        var written = _bed.Publish("1", w => w.AddText("text", Note, "hello"));

        Assert.Equal(1, written.Manifest.SchemaVersion);
    }

    [Theory]
    [InlineData(AssetType.Audio, "Assets/Sounds/catch.wav", false, "The sound 'Assets/Sounds/catch.wav' is not a WAV, Ogg Vorbis or MP3 file")]
    [InlineData(AssetType.Audio, "Assets/Sounds/catch.wav", true, "The sound 'Assets/Sounds/catch.wav' is not a WAV, Ogg Vorbis or MP3 file")]
    [InlineData(AssetType.Texture, "Assets/UI/picture.png", false, "The asset 'Assets/UI/picture.png' could not be read")]
    public void BytesThatCannotBeDecodedFailTheLoadWithTheLocationNamedAndNothingIsThrown(AssetType type, string location, bool overFrames, string message)
    {
        // Publishing accepts the twelve meaningless bytes; the damage shows when the asset is
        // loaded.
        _bed.Publish("1", w => w.AddAsset("damaged", location, type, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12]));
        var package = _bed.InitializeHosted();
        _bed.Update(package);

        // The asynchronous load is driven to its end by the bed, so both ways of loading must
        // arrive at the same failed status and message.
        using var scope = new HandleScope(overFrames ? _bed.Drive(package.LoadAssetAsync(location, type)) : package.LoadAsset(location, type));

        Assert.Equal(OperationStatus.Failed, scope.Handle.Status);
        Assert.Contains(message, scope.Handle.LastError);
    }

    [Fact]
    public void TheJsonFormForOlderShellsRefusesAPackageWithSounds()
    {
        var refused = Assert.Throws<PackageFormatException>(() => _bed.PublishJsonForm("1", w => w.AddAsset("sounds", Chime, AssetType.Audio, Wav)));

        Assert.Contains("The package holds sounds ('Assets/Sounds/catch.wav'), which shells that read only the JSON form of the manifest cannot load", refused.Message);
    }
}
