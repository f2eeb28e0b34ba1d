using System.Numerics;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Tests.Support;

namespace Orvanta.Engine.Tests.SceneData;

public enum Mood
{
    Calm,
    Angry,
}

/// <summary>A component with one field of every kind scene data can set.</summary>
public sealed class Carrier : Component
{
    public readonly int Fixed = 1;
    public int Count;
    public float Speed;
    public string? Title;
    public bool Flag;
    public Mood Mood;
    public Color Tint;
    public Vector2 Offset;
    public int[]? Steps;
    public List<string>? Names;
    public int? Limit;
    public SceneObject? Target;
    public Probe? Buddy;
    public Component? AnyBuddy;
    private int _hidden = -1;

    public string Label { get; private set; } = "";

    public int Hidden => _hidden;

    /// <summary>What the fields held when the creation callback ran.</summary>
    public string? SeenAtCreation { get; private set; }

    protected override void OnCreate() => SeenAtCreation = $"{Count}|{Target?.Name}|{Buddy?.SceneObject.Name}";
}
