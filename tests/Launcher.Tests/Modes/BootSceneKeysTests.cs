/*
 * Tests the keyboard on the boot scene's tips window in a real runtime with a manual clock. The
 * constructor loads the scene from the shell's embedded resources, without the object that would
 * start the update, and finds the window. Each test shows the window with a callback that counts
 * clicks, lets a frame pass, presses a key and ticks again before it reads the count.
 */
using System.Text.Json.Nodes;
using Orvanta.Engine;
using Orvanta.Engine.Input;
using Orvanta.Engine.SceneData;
using Orvanta.Engine.Time;
using Orvanta.Shell;

namespace Orvanta.Launcher.Tests.Modes;

/// <summary>The boot scene's tips window answers the keyboard: Enter is its one button; it has no way out, as the update's dialogs have none.</summary>
public sealed class BootSceneKeysTests : IDisposable
{
    private readonly EngineRuntime _runtime = new(new ManualClock());
    private readonly LoadingTipsWindow _tips;

    public BootSceneKeysTests()
    {
        _runtime.Resources.AddAssembly(typeof(ShellHost).Assembly);
        // The windows without the entry component, which would start the update.
        var scene = JsonNode.Parse(_runtime.Resources.LoadText("Scenes/Boot")!)!.AsObject();
        var objects = scene["objects"]!.AsArray();
        // Removed from the JSON before loading, because once the scene is loaded its component
        // would be live. First throws if the object is renamed, so the test cannot start an update
        // unnoticed.
        objects.Remove(objects.First(o => (string?)o!["name"] == "StartApp"));
        var art = BootArt.Create();
        // A texture name that BootArt does not supply resolves to null.
        new SceneDataLoader(resolveTexture: name => art.GetValueOrDefault(name)).Load(scene.ToJsonString(), _runtime.Scene);
        _tips = _runtime.Scene.FindComponents<LoadingTipsWindow>().Single();
    }

    [Theory]
    [InlineData(Key.Enter, 1)]
    [InlineData(Key.KeypadEnter, 1)]
    [InlineData(Key.Escape, 0)]
    [InlineData(Key.Space, 0)]
    public void EnterPressesTheTipsWindowsButtonWhileItIsShown(Key key, int clicks)
    {
        var pressed = 0;
        _tips.ShowTipWindow("The version check failed.", "Retry", () => pressed++);
        // One frame with the window shown before the key goes down, so that the press belongs to a
        // later frame.
        _runtime.Tick();

        _runtime.Input.Keyboard.Press(key);
        _runtime.Tick();

        Assert.Equal(clicks, pressed);
    }

    [Fact]
    public void EnterDoesNothingWhileTheTipsWindowIsHidden()
    {
        var pressed = 0;
        _tips.ShowTipWindow("The version check failed.", "Retry", () => pressed++);
        // The callback was handed over before hiding, so a count of 0 shows that the hidden window
        // ignores the key, not that it had nothing to call.
        _tips.HideTipWindow();
        _runtime.Tick();

        _runtime.Input.Keyboard.Press(Key.Enter);
        _runtime.Tick();

        Assert.Equal(0, pressed);
    }

    public void Dispose() => _runtime.Dispose();
}
