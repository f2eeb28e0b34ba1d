using Orvanta.Shell;
using Orvanta.Engine.Scenes;

namespace Game;

#pragma warning disable CS0169, CS0414, CS0649 // the add-component runner sets these fields by name

/// <summary>A game component whose fields the add-component runner sets; it notes what it saw at creation and at start.</summary>
public sealed class Receiver : Component
{
#pragma warning disable CA2211 // the test checks that the add-component runner leaves a class-wide field alone
    public static int Shared = 5;
#pragma warning restore CA2211

    public long big;
    public string? label = "initial";
    public Mood mood;
    public PlayMode playMode;
    public object? link;
    public int countAtCreate = -1;
    public int countAtStart = -1;

    private int _count = 1;
    private float _ratio;
    private bool _flag;

    protected override void OnCreate() => countAtCreate = _count;

    protected override void OnStart() => countAtStart = _count;
}
