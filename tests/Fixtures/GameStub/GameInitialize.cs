/*
 * Acts as a minimal game so that tests can see what the shell does: SetInitializeGameData keeps
 * the callback and play mode it is given, and each creation of the component raises Created. The
 * static fields hold their values until something overwrites them.
 */
using System.Diagnostics.CodeAnalysis;
using Orvanta.Engine.Scenes;
using Orvanta.Shell;

#pragma warning disable IDE1006 // the shell calls this by its given name

/// <summary>Records how the shell started it and reports one start-up text.</summary>
[SuppressMessage("Design", "CA1050", Justification = "The shell finds the game's entry type by its bare name, so it lives in no namespace.")]
public sealed class GameInitialize : Component
{
#pragma warning disable CA2211 // the tests read what the shell handed over, and the shell knows no instance before it creates one
    public static PlayMode? ReceivedPlayMode;
    public static Action<string>? ReceivedCallback;
    public static int Created;
#pragma warning restore CA2211

    public static void SetInitializeGameData(Action<string> callback, PlayMode playMode)
    {
        // Both values are stored before the callback runs, so code it reaches can already read
        // them.
        ReceivedCallback = callback;
        ReceivedPlayMode = playMode;
        callback("stub game starting");
    }

    protected override void OnCreate() => Created++;
}
