/*
 * Carries one asset from a queued request to a decoded object. Update and RunToCompletion both
 * drive Advance, which moves through the stages in order and passes through several in one call
 * when nothing has to be waited for. The package grants the load slot and the bundle; End gives
 * the slot back, while the bundle stays held after a success until Release. Reading and decoding
 * run on a pool thread in the frame-by-frame case and on the caller's thread when blocking, and
 * the result is taken over in Advance. Every outcome goes through End.
 */
using System.Text;
using Orvanta.Engine;
using Orvanta.Engine.Bundles;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Operations;
using Orvanta.Packages.Formats;
using StbImageSharp;

namespace Orvanta.Packages.Internal;

/// <summary>
/// One asset load: wait for a slot (by priority), take the bundle, read and decode the entry.
/// Runs frame by frame, or to the end at once for synchronous loads and forced completion.
/// </summary>
internal sealed class AssetLoadOperation : AsyncOperation
{
    private readonly AssetPackage _package;
    private readonly AssetType _requestedType;
    private Stage _stage = Stage.Queued;
    /// <summary>
    /// Held from AcquireBundle until ReleaseBundle clears it; null means there is nothing to give
    /// back.
    /// </summary>
    private LoadedBundle? _bundle;
    private Task<object?>? _read;
    /// <summary>
    /// True between a granted TryStartLoad and End, so that LoadEnded is called once for a granted
    /// slot and not at all for a load that ended in the queue.
    /// </summary>
    private bool _holdsSlot;

    public AssetLoadOperation(AssetPackage package, AssetInfo info, AssetType requestedType, uint priority, long sequence)
    {
        _package = package;
        Info = info;
        _requestedType = requestedType;
        Priority = priority;
        Sequence = sequence;
    }

    private enum Stage
    {
        Queued,
        WaitingForBundle,
        Reading,
        Done,
    }

    public AssetInfo Info { get; }

    public uint Priority { get; }

    public long Sequence { get; }

    public OperationStatus Status { get; private set; } = OperationStatus.Processing;

    public string Error { get; private set; } = "";

    public object? Asset { get; private set; }

    public bool IsReleased { get; private set; }

    /// <summary>
    /// Blocks the calling thread until the load has ended; once the stage is Done it does nothing.
    /// </summary>
    public void RunToCompletion() => Advance(blocking: true);

    protected override void Update() => Advance(blocking: false);

    /// <summary>
    /// Gives up the caller's hold; repeated calls do nothing. After a finished load it only returns
    /// the bundle and leaves Status as it was; before that it also ends the operation as failed.
    /// </summary>
    public void Release()
    {
        if (IsReleased)
        {
            return;
        }
        IsReleased = true;
        if (_stage == Stage.Queued)
        {
            _package.Dequeue(this);
        }
        ReleaseBundle();
        if (!IsDone)
        {
            End(OperationStatus.Failed, "The handle was released before its asset loaded.");
        }
    }

    /// <summary>
    /// The stage tests are separate ifs, not a switch, so a stage that completes leads into the
    /// next within the same call. A non-blocking call returns at the first thing that is not ready
    /// and resumes there on the next call.
    /// </summary>
    private void Advance(bool blocking)
    {
        if (_stage == Stage.Queued)
        {
            if (IsReleased)
            {
                End(OperationStatus.Failed, "The handle was released before its asset loaded.");
                return;
            }
            // A non-null result is the error text, and only a null one lets entry be used below.
            // Looking it up before asking for a slot means an unknown asset fails without taking
            // one.
            if (_package.FindBundleEntry(Info, out var entry) is { } error)
            {
                _package.Dequeue(this);
                End(OperationStatus.Failed, error);
                return;
            }
            // Without a free slot the load stays Queued and asks again on the next call; a
            // blocking load forces its start because it cannot wait for later frames.
            if (!_package.TryStartLoad(this, force: blocking))
            {
                return;
            }
            _holdsSlot = true;
            // Tested before AcquireBundle, so a mismatch loads no bundle; End still returns the
            // slot, and Asset stays null.
            if (_requestedType != Info.Type)
            {
                // Asked as another type: the load succeeds with no object of the asked type, as a typed cast would.
                _package.Context.Log.Warning($"The asset '{Info.Location}' is a {Info.Type}, not a {_requestedType}; the handle holds no {_requestedType}.");
                End(OperationStatus.Succeeded, "");
                return;
            }
            _bundle = _package.AcquireBundle(entry!, blocking);
            _stage = Stage.WaitingForBundle;
        }
        if (_stage == Stage.WaitingForBundle)
        {
            var bundle = _bundle!;
            bundle.Poll(blocking);
            if (bundle.Error is not null)
            {
                // The package is told to forget the bundle here because ReleaseBundle does not
                // hand back one that has an error; it only clears the field.
                _package.ForgetFailedBundle(bundle);
                var message = $"The bundle '{bundle.Entry.Name}' of package '{_package.PackageName}' could not be loaded: {bundle.Error}";
                ReleaseBundle();
                End(OperationStatus.Failed, message);
                return;
            }
            if (bundle.Bundle is null)
            {
                return;
            }
            // The pool thread gets these locals and so does not touch the operation's own fields,
            // which Release may clear meanwhile.
            var loaded = bundle.Bundle;
            var info = Info;
            _read = blocking ? ReadNow(loaded, info) : Task.Run(() => ReadAsset(loaded, info));
            _package.Context.Operations.WakeWhenDone(_read);
            _stage = Stage.Reading;
        }
        if (_stage == Stage.Reading)
        {
            // A blocking call can also arrive while a pool read started by an earlier frame is
            // still running; it then waits for that read instead of starting a second. WaitOne
            // does not rethrow the read's exception, so a failure reaches the branch below.
            var read = _read!;
            if (blocking)
            {
                ((IAsyncResult)read).AsyncWaitHandle.WaitOne();
            }
            if (!read.IsCompleted)
            {
                return;
            }
            if (read.IsCompletedSuccessfully)
            {
                Asset = read.Result;
                End(OperationStatus.Succeeded, "");
            }
            else
            {
                End(OperationStatus.Failed, $"The asset '{Info.Location}' could not be read: {read.Exception?.GetBaseException().Message}");
            }
        }
    }

    /// <summary>
    /// Status and Error are set before LoadEnded and Finish, so code reached from either sees the
    /// final outcome. The slot flag is cleared before the call, which keeps a nested End from
    /// returning the slot twice.
    /// </summary>
    private void End(OperationStatus status, string error)
    {
        _stage = Stage.Done;
        Status = status;
        Error = error;
        if (_holdsSlot)
        {
            _holdsSlot = false;
            _package.LoadEnded();
        }
        if (IsReleased)
        {
            ReleaseBundle();
        }
        Finish();
    }

    /// <summary>
    /// The field is cleared first, so a second call finds null and the bundle is returned only
    /// once.
    /// </summary>
    private void ReleaseBundle()
    {
        var bundle = _bundle;
        _bundle = null;
        if (bundle is not null && bundle.Error is null)
        {
            _package.ReleaseBundle(bundle);
        }
    }

    /// <summary>Reads on the calling thread; bytes that cannot be decoded fail the load as they do off it, rather than throwing out of it.</summary>
    private static Task<object?> ReadNow(Bundle bundle, AssetInfo info)
    {
        try
        {
            return Task.FromResult(ReadAsset(bundle, info));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Task.FromException<object?>(e);
        }
    }

    /// <summary>
    /// Uses no operation state, so it can run on either thread. Its exception messages are
    /// fragments starting in lower case because Advance puts "could not be read:" in front of them.
    /// </summary>
    private static object? ReadAsset(Bundle bundle, AssetInfo info)
    {
        var entry = bundle.FindEntry(info.Location) ?? throw new InvalidOperationException($"its bundle '{info.BundleName}' has no entry at that location");
        var bytes = bundle.ReadEntry(entry);
        return info.Type switch
        {
            AssetType.RawBytes => bytes,
            AssetType.Text => Encoding.UTF8.GetString(bytes),
            AssetType.ObjectTemplate => new ObjectTemplate(info.Location, Encoding.UTF8.GetString(bytes)),
            AssetType.Texture => DecodePng(bytes, info.Location),
            AssetType.SpriteAtlas => DecodeAtlas(bytes, info.Location),
            AssetType.Audio => Orvanta.Engine.Audio.AudioClip.FromBytes(info.Location, bytes),
            _ => throw new InvalidOperationException($"the asset type {info.Type} is unknown"),
        };
    }

    private static SpriteAtlas DecodeAtlas(byte[] bytes, string location)
    {
        var (png, list) = SpriteAtlasEntry.Decode(bytes, location);
        var texture = DecodePng(png, location);
        return new SpriteAtlas(list.Name, texture, list.Sprites.Select(SpriteAtlasEntry.ToDefinition));
    }

    /// <summary>
    /// Asks for RGBA whatever the PNG holds, so the texture gets four bytes per pixel. The listed
    /// decoder exceptions become one InvalidDataException with a readable message. The texture is
    /// named after the file alone: "ui/hud.png" gives "hud".
    /// </summary>
    private static Texture DecodePng(byte[] png, string location)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"its PNG image cannot be decoded: {e.Message}", e);
        }
        return new Texture(Path.GetFileNameWithoutExtension(location), image.Width, image.Height, image.Data);
    }
}
