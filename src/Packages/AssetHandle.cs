using Orvanta.Engine.Graphics;
using Orvanta.Engine.Operations;
using Orvanta.Engine.Routines;
using Orvanta.Engine.Scenes;
using Orvanta.Packages.Internal;

namespace Orvanta.Packages;

/// <summary>
/// A loaded (or loading) asset. The handle keeps its bundle loaded until <see cref="Release"/>;
/// routines can wait on it and code can await it. The loaded object is a <c>byte[]</c> (raw bytes),
/// a <c>string</c> (text), a <see cref="SpriteAtlas"/>, a <see cref="Texture"/> or an <see cref="ObjectTemplate"/>.
/// </summary>
public sealed class AssetHandle : IWaitable
{
    private readonly AssetLoadOperation _operation;
    private Action<AssetHandle>? _completed;

    internal AssetHandle(AssetLoadOperation operation)
    {
        _operation = operation;
        operation.Completed += _ =>
        {
            var completed = _completed;
            _completed = null;
            completed?.Invoke(this);
        };
    }

    public AssetInfo Info => _operation.Info;

    public OperationStatus Status => _operation.IsDone ? _operation.Status : OperationStatus.Processing;

    public bool IsDone => _operation.IsDone;

    /// <summary>False once released.</summary>
    public bool IsValid => !_operation.IsReleased;

    /// <summary>Why the load failed; empty otherwise.</summary>
    public string LastError => _operation.Error;

    /// <summary>The loaded object once succeeded; null before, on failure and after release.</summary>
    public object? AssetObject => _operation.IsReleased ? null : _operation.Asset;

    /// <summary>Raised on the main thread when the load ends; a handler added afterwards runs at once.</summary>
    public event Action<AssetHandle> Completed
    {
        add
        {
            if (_operation.IsDone)
            {
                value(this);
                return;
            }
            _completed += value;
        }
        remove => _completed -= value;
    }

    public T? GetAsset<T>() where T : class => AssetObject as T;

    public byte[]? GetRawBytes() => AssetObject as byte[];

    public string? GetText() => AssetObject as string;

    /// <summary>Completes the load now, blocking the caller until it has; returns the same handle.</summary>
    public AssetHandle WaitForAsyncComplete()
    {
        if (!_operation.IsDone)
        {
            _operation.RunToCompletion();
        }
        return this;
    }

    /// <summary>Instantiates a loaded object template under <paramref name="parent"/> and returns its top-level objects.</summary>
    public IReadOnlyList<SceneObject> InstantiateSync(SceneObject? parent = null)
    {
        var template = AssetObject as ObjectTemplate
            ?? throw new InvalidOperationException(Status == OperationStatus.Succeeded
                ? $"The asset '{Info.Location}' is not an object template, so it cannot be instantiated."
                : $"The asset '{Info.Location}' has not loaded ({Status}{(LastError.Length > 0 ? ": " + LastError : "")}), so it cannot be instantiated.");
        return template.Instantiate(parent);
    }

    /// <summary>Lets go of the asset; its bundle unloads when no other handle holds it. Releasing again changes nothing.</summary>
    public void Release() => _operation.Release();

    public AsyncOperation.Awaiter GetAwaiter() => _operation.GetAwaiter();
}
