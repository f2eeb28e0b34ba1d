using Orvanta.Engine.CodeLoading;
using Orvanta.Packages;
using Orvanta.Packages.Formats;

namespace Orvanta.Shell;

#pragma warning disable IDE1006

public sealed partial class StartLoadAssetResource
{
    /// <summary>The package folder the game assemblies are loaded from, each as "name.dll.bytes".</summary>
    public const string HotUpdateFolder = "Assets/Src/Dll/HotUpdate/";

    /// <summary>
    /// The last stage: loads each game assembly from the package (verified against the signed
    /// manifest), registers it, finds "GameInitialize" in "Assembly-CSharp" and raises the
    /// hand-off. Runs on the main thread; nobody awaits it, so its errors go to the error log.
    /// </summary>
    public void StartGame() => _ = StartGameAsync();

    private async Task StartGameAsync()
    {
        // Which loading text tells the player why the game did not start; there is no dialog and no retry here.
        var reason = "GameStartFailed";
        var registry = Context.HotDlls;
        try
        {
            if (_PackageIniteData.PlayMode != PlayMode.EditorSimulate)
            {
                var prepared = await TakePreparedGameCode() ?? await LoadCheckedGameCodeAsync();
                reason = prepared.Reason;
                prepared.Failure?.Throw();
                foreach (var (name, assembly) in prepared.Loaded)
                {
                    registry.AddAssembly(name, assembly);
                }
            }
            else
            {
                foreach (var name in registry.AssemblyNames.ToList())
                {
                    var loaded = AssemblyLoader.FindLoadedAssembly(name)
                        ?? throw new InvalidOperationException($"No loaded assembly is named '{name}'; in EditorSimulate the game assemblies must already be loaded.");
                    registry.AddAssembly(name, loaded);
                }
            }
            // The registered copy first: a second load of the game in one process must not fall back on the first copy.
            var game = registry.GetAssembly(HotDllLoader.DefaultAssemblyName)
                ?? AssemblyLoader.FindLoadedAssembly(HotDllLoader.DefaultAssemblyName)
                ?? throw new InvalidOperationException($"No loaded assembly is named '{HotDllLoader.DefaultAssemblyName}'.");
            var type = game.GetType("GameInitialize");
            RaiseSuccesIniteCallBack(type, text => fakeTips = text, Package);
            CheckInTheBackground(Package);
        }
        catch (Exception e)
        {
            Runtime.Log.Error("StartGame failed: " + e.Message);
            if (e is not (InvalidOperationException or PackageFormatException))
            {
                // Only a fault nobody foresaw needs its stack; the expected ones are said in full above.
                Runtime.Log.Exception(e);
            }
            ShowStartFailure(reason);
        }
    }

    /// <summary>The game code read, checked and loaded during the wait before the start, or null when none was asked for.</summary>
    private Task<PreparedGameCode>? _preparedGameCode;

    /// <summary>The package <see cref="_preparedGameCode"/> was read from; code from another one is never started.</summary>
    private AssetPackage? _preparedFrom;

    /// <summary>
    /// Starts reading, checking and loading the game code while the wait right before the start runs,
    /// so the start takes it loaded and its compilation ahead begins a wait earlier. A failure to read,
    /// check or load it shows nothing and logs nothing until the start, which it then ends as before.
    /// </summary>
    private void PrepareGameCode()
    {
        if (_PackageIniteData.PlayMode == PlayMode.EditorSimulate || Package is null)
        {
            return;
        }
        _preparedFrom = Package;
        _preparedGameCode = LoadCheckedGameCodeAsync();
    }

    private async Task<PreparedGameCode?> TakePreparedGameCode()
    {
        var prepared = _preparedGameCode;
        var from = _preparedFrom;
        _preparedGameCode = null;
        _preparedFrom = null;
        if (prepared is null)
        {
            return null;
        }
        var code = await prepared;
        // Read from a package that is no longer the one starting (a new run of the sequence): it is not this start's code.
        return ReferenceEquals(from, Package) ? code : null;
    }

    /// <summary>
    /// Loads each listed game assembly's bytes from the package, checks exactly those bytes against the
    /// signed manifest and loads them, on the main thread (the package reads its files on the pool);
    /// once all are in, hands them on to be compiled ahead. Never throws: a failure is returned with the
    /// loading text that says it.
    /// </summary>
    private async Task<PreparedGameCode> LoadCheckedGameCodeAsync()
    {
        var reason = "GameStartFailed";
        var loaded = new List<(string Name, System.Reflection.Assembly Assembly)>();
        try
        {
            foreach (var name in Context.HotDlls.AssemblyNames.ToList())
            {
                var location = HotUpdateFolder + name + ".dll.bytes";
                var info = Package!.GetAssetInfo(location);
                if (!info.IsValid)
                {
                    reason = "GameCodeMissing";
                    throw new InvalidOperationException($"The package holds no game assembly at '{location}': {info.Error}");
                }
                var handle = Package.LoadAssetAsync(info, AssetType.RawBytes, priority: 0);
                try
                {
                    await handle;
                    if (handle.Status != OperationStatus.Succeeded)
                    {
                        throw new InvalidOperationException($"The game assembly '{location}' could not be loaded from the package: {handle.LastError}");
                    }
                    var bytes = handle.GetRawBytes() ?? throw new InvalidOperationException($"The package asset '{location}' holds no raw bytes.");
                    reason = "GameCodeRefused";
                    Package.VerifyAssetBytes(location, bytes);
                    reason = "GameStartFailed";
                    loaded.Add((name, AssemblyLoader.LoadFromBytes(bytes)));
                }
                finally
                {
                    handle.Release();
                }
            }
        }
        catch (Exception e)
        {
            return new PreparedGameCode([], reason, System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e));
        }
        // Only once all of them are in: an assembly compiled before the one it references is loaded would bind that reference elsewhere.
        AnnounceCheckedGameCode(loaded.Select(l => l.Assembly).ToList());
        return new PreparedGameCode(loaded, reason, null);
    }

    /// <summary>The checked, loaded game assemblies by listed name, or the failure that stopped them and its loading text.</summary>
    private sealed record PreparedGameCode(
        IReadOnlyList<(string Name, System.Reflection.Assembly Assembly)> Loaded,
        string Reason,
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? Failure);

    private void AnnounceCheckedGameCode(IReadOnlyList<System.Reflection.Assembly> loaded)
    {
        try
        {
            Context.CheckedGameCodeLoaded?.Invoke(loaded);
        }
        catch (Exception e)
        {
            // Compiling ahead only saves time; the game starts without it.
            Runtime.Log.Warning("The game code could not be handed on to be compiled ahead (" + e.Message + "); it is compiled at its first call.");
        }
    }

    /// <summary>The status line says why the game did not start, in the player's language, instead of waiting with a full bar.</summary>
    private void ShowStartFailure(string key)
    {
        StopRoutine(_fakeSliderRoutine);
        isFakeSlider = false;
        fakeTips = Text(key);
        RaiseSetLoadingTips(fakeTips);
    }
}
