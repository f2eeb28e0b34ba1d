/*
 * Measures how long one sprite takes to write its geometry for each way of drawing it.
 * BenchmarkDotNet sets Kind and runs Setup, which builds a matching sprite; Fill then empties the
 * three shared lists and has the sprite write into them again.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvanta.Engine.Graphics;

namespace Orvanta.UI.Bench;

/// <summary>One fill of each drawing type into buffers that keep their capacity: the allocated column must read 0 B.</summary>
[MemoryDiagnoser]
public class FillBenchmarks
{
    private readonly List<Vector3> _verts = new(4096);
    private readonly List<Vector2> _uvs = new(4096);
    private readonly List<Color> _cols = new(4096);

    [ParamsAllValues]
    public FillKind Kind { get; set; }

    private UISprite _sprite = null!;

    [GlobalSetup]
    public void Setup()
    {
        var scene = new BenchScene();
        // The last arm takes the five Filled kinds and passes Kind on to choose the direction. A
        // new FillKind without its own arm would land there too and be measured as Radial360.
        _sprite = Kind switch
        {
            FillKind.Simple => scene.AddSprite("box", UIBasicSprite.Type.Simple, 200, 100),
            FillKind.Sliced => scene.AddSprite("box", UIBasicSprite.Type.Sliced, 200, 100),
            FillKind.SlicedGradient => Gradient(scene.AddSprite("box", UIBasicSprite.Type.Sliced, 200, 100)),
            FillKind.Tiled => scene.AddSprite("tile", UIBasicSprite.Type.Tiled, 300, 200),
            FillKind.Advanced => Advanced(scene.AddSprite("box", UIBasicSprite.Type.Advanced, 300, 200)),
            _ => Filled(scene.AddSprite("box", UIBasicSprite.Type.Filled, 200, 200), Kind),
        };
        // A first fill before measuring, so any growth of the lists happens here.
        Fill();
    }

    [Benchmark]
    public int Fill()
    {
        // Clear keeps the capacity, so refilling needs no new arrays.
        _verts.Clear();
        _uvs.Clear();
        _cols.Clear();
        _sprite.OnFill(_verts, _uvs, _cols);
        // Returning the count gives BenchmarkDotNet a result to consume.
        return _verts.Count;
    }

    private static UISprite Gradient(UISprite s)
    {
        s.applyGradient = true;
        return s;
    }

    private static UISprite Advanced(UISprite s)
    {
        s.centerType = UIBasicSprite.AdvancedType.Tiled;
        s.topType = UIBasicSprite.AdvancedType.Tiled;
        s.leftType = UIBasicSprite.AdvancedType.Tiled;
        return s;
    }

    private static UISprite Filled(UISprite s, FillKind kind)
    {
        s.fillDirection = kind switch
        {
            FillKind.FilledHorizontal => UIBasicSprite.FillDirection.Horizontal,
            FillKind.FilledVertical => UIBasicSprite.FillDirection.Vertical,
            FillKind.FilledRadial90 => UIBasicSprite.FillDirection.Radial90,
            FillKind.FilledRadial180 => UIBasicSprite.FillDirection.Radial180,
            _ => UIBasicSprite.FillDirection.Radial360,
        };
        // Strictly between 0 and 1, so the sprite is neither empty nor full.
        s.fillAmount = 0.63f;
        return s;
    }
}
