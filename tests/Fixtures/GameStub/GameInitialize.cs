/*
 * Keeps the callback and play mode from the shell, and a count of created components, in static
 * fields readable without an instance.
 */
using Orvanta.Engine.Scenes;
using Orvanta.Shell;

#pragma warning disable IDE1006 // the shell calls this by its given name

/// <summary>Records how the shell started it and reports one start-up text.</summary>
public sealed class GameInitialize : Component
{
    public static PlayMode? ReceivedPlayMode;
    public static Action<string>? ReceivedCallback;
    public static int Created;

    public static void SetInitializeGameData(Action<string> callback, PlayMode playMode)
    {
        // Both values are stored before the callback runs, so code inside it already sees them.
        ReceivedCallback = callback;
        ReceivedPlayMode = playMode;
        callback("stub game starting");
    }

    protected override void OnCreate() => Created++;
}
