using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvanta.Engine.Graphics;

namespace Orvanta.UI.Bench;

/// <summary>
/// A panel of 2,000 sliced sprites from one atlas. Both benchmarks run the panel's end-of-frame
/// update: one after every sprite was flagged, one after a single sprite changed colour, so the
/// ratio of their means is what a frame saves by rebuilding only what changed.
/// </summary>
[MemoryDiagnoser]
public class PanelBenchmarks
{
    public const int SpriteCount = 2000;

    private BenchScene _scene = null!;
    private readonly List<UISprite> _sprites = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new BenchScene();
        for (var i = 0; i < SpriteCount; i++)
        {
            _sprites.Add(_scene.AddSprite("box", UIBasicSprite.Type.Sliced, 80, 40, new Vector3(i % 50 * 20, i / 50 * 15, 0)));
        }
        _scene.Panel.LateUpdate();
        if (_scene.Panel.drawCalls.Count != 1)
        {
            throw new InvalidOperationException($"2,000 sprites of one atlas should draw in 1 draw call, not {_scene.Panel.drawCalls.Count}.");
        }
        Console.WriteLine($"// draw calls: {_scene.Panel.drawCalls.Count}, vertices: {_scene.Panel.drawCalls[0].vertexCount}");
    }

    [Benchmark(Baseline = true)]
    public int RebuildAll()
    {
        foreach (var s in _sprites)
        {
            s.MarkAsChanged();
        }
        _scene.Panel.LateUpdate();
        return _scene.Panel.drawCalls.Count;
    }

    [Benchmark]
    public int RebuildOneChanged()
    {
        _frame++;
        _sprites[_frame % SpriteCount].color = (_frame & 1) == 0 ? Color.White : new Color(1f, 0.5f, 0.5f, 1f);
        _scene.Panel.LateUpdate();
        return _scene.Panel.drawCalls.Count;
    }
}
