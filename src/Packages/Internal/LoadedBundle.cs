using Orvanta.Engine.Bundles;
using Orvanta.Packages.Formats;

namespace Orvanta.Packages.Internal;

/// <summary>
/// A bundle of a package, loaded or loading, shared by every asset handle that uses it and
/// counted by them; the last release unloads it. Touched on the main thread only.
/// </summary>
internal sealed class LoadedBundle
{
    private BundleLoadRequest? _request;
    private Task<Bundle>? _task;
    private Func<BundleLoadResult>? _fallback;

    public LoadedBundle(ManifestBundle entry)
    {
        Entry = entry;
    }

    public ManifestBundle Entry { get; }

    public Bundle? Bundle { get; private set; }

    public Stream? Stream { get; private set; }

    public string? Error { get; private set; }

    public int RefCount { get; set; }

    /// <summary>True when the bundle is read from a verified file of the cache, which a failed load then calls into question.</summary>
    public bool FromCache { get; set; }

    /// <summary>Set once the cache file behind a failed load was checked, so handles sharing the failure check it once.</summary>
    public bool CacheFileChecked { get; set; }

    public bool IsSettled => Bundle is not null || Error is not null;

    public void Loaded(Bundle bundle, Stream? stream)
    {
        Bundle = bundle;
        Stream = stream ?? Stream;
    }

    public void Failed(string error) => Error = error;

    public void Pending(BundleLoadRequest request, Stream? stream, Func<BundleLoadResult>? fallback)
    {
        _request = request;
        Stream = stream;
        _fallback = fallback;
    }

    public void Pending(Task<Bundle> task) => _task = task;

    /// <summary>Takes the outcome of a running load, if it is over.</summary>
    public void Poll(bool blocking)
    {
        if (IsSettled)
        {
            return;
        }
        if (_request is not null)
        {
            if (blocking)
            {
                _request.WaitForCompletion();
            }
            // Polled here, by the package's own frame, whichever runtime the request was registered with.
            if (!_request.TryComplete())
            {
                return;
            }
            if (_request.Bundle is not null)
            {
                Bundle = _request.Bundle;
                return;
            }
            var error = _request.Error ?? "the load gave no bundle";
            _request = null;
            TryFallback(error);
            return;
        }
        if (_task is not null)
        {
            if (blocking)
            {
                ((IAsyncResult)_task).AsyncWaitHandle.WaitOne();
            }
            if (!_task.IsCompleted)
            {
                return;
            }
            if (_task.IsCompletedSuccessfully)
            {
                Bundle = _task.Result;
            }
            else
            {
                Error = _task.Exception?.GetBaseException().Message ?? "the load was cancelled";
            }
        }
    }

    /// <summary>Runs the decryption service's fallback once; an empty answer leaves the load failed with the first error.</summary>
    public void TryFallback(string error)
    {
        var fallback = _fallback;
        _fallback = null;
        if (fallback is not null)
        {
            try
            {
                var result = fallback();
                if (result.Bundle is not null)
                {
                    Loaded(result.Bundle, result.Stream);
                    return;
                }
                result.Stream?.Dispose();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                error += "; its fallback load failed too: " + e.Message;
            }
        }
        Error = error;
    }

    public void SetFallback(Func<BundleLoadResult>? fallback) => _fallback = fallback;

    public void Unload()
    {
        Bundle?.Unload();
        Bundle = null;
        Stream?.Dispose();
        Stream = null;
        if (Error is null)
        {
            Error = "unloaded";
        }
    }
}
