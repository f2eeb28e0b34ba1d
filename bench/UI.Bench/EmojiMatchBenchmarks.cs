using System.Text;
using BenchmarkDotNet.Attributes;
using Orvanta.Engine;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Resources;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Time;

namespace Orvanta.UI.Bench;

/// <summary>
/// What printing a label costs the emoji provider: <see cref="DefaultEmojiProvider.MatchEmoji(string, int)"/>
/// is asked at every character position of a 1,000-character text with 20 codes. Set-up fails
/// unless a new text is scanned exactly once however many positions are asked.
/// </summary>
[MemoryDiagnoser]
public class EmojiMatchBenchmarks
{
    public const int TextLength = 1000;
    public const int Codes = 20;

    private static readonly string[] Names = ["smile", "grin", "wink", "cry", "angry", "surprised", "cool", "heart", "star", "fire", "thumbsup", "check"];

    private CountingProvider _provider = null!;
    private string[] _texts = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var runtime = new EngineRuntime(new ManualClock());
        runtime.ObjectResources.AddSource(new AtlasSource());
        _provider = new CountingProvider(runtime.ObjectResources, runtime.Log);
        // Two texts taken in turn, so every operation meets a text the cache does not hold.
        _texts = [Text(1), Text(2)];
        var before = _provider.Scans;
        var found = AskEveryPosition();
        if (_provider.Scans - before != 1 || found != Codes)
        {
            throw new InvalidOperationException($"Asking every position of a new text should scan it once and find {Codes} codes, not scan {_provider.Scans - before} times and find {found}.");
        }
        Console.WriteLine($"// text of {_texts[0].Length} characters with {Codes} codes: 1 scan for {_texts[0].Length} positions");
    }

    /// <summary>A label's print: every position of a text the provider has not seen last.</summary>
    [Benchmark(Baseline = true)]
    public int AskEveryPosition() => CountMatches(_texts[_next++ & 1]);

    /// <summary>The same text printed again (a label refilled without a text change): no scan at all.</summary>
    [Benchmark]
    public int AskEveryPositionOfTheSameTextAgain() => CountMatches(_texts[0]);

    /// <summary>What a print would cost without the per-text cache: one scan for every position.</summary>
    [Benchmark]
    public int ScanAtEveryPosition()
    {
        var text = _texts[_next++ & 1];
        var found = 0;
        for (var i = 0; i < text.Length; i++)
        {
            _provider.CheckEmojiMatches(text);
            if (_provider.MatchEmoji(text, i) is not null)
            {
                found++;
            }
        }
        return found;
    }

    /// <summary>One scan by itself: the part of a print that the cache cannot save.</summary>
    [Benchmark]
    public void ScanOnce() => _provider.CheckEmojiMatches(_texts[_next++ & 1]);

    private int CountMatches(string text)
    {
        var found = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (_provider.MatchEmoji(text, i) is not null)
            {
                found++;
            }
        }
        return found;
    }

    private static string Text(int seed)
    {
        var random = new Random(seed);
        var words = new[] { "star ", "catch ", "ready ", "星を ", "つかまえて ", "نجمة ", "ngôi sao ", "[#nope] ", "[# ", "combo " };
        var text = new StringBuilder();
        var codes = 0;
        while (text.Length < TextLength)
        {
            if (codes < Codes && text.Length >= codes * (TextLength / Codes))
            {
                text.Append("[#").Append(Names[random.Next(Names.Length)]).Append("] ");
                codes++;
            }
            else
            {
                text.Append(words[random.Next(words.Length)]);
            }
        }
        return text.ToString(0, TextLength);
    }

    private sealed class CountingProvider(ObjectResources resources, EngineLog log) : DefaultEmojiProvider(resources, log)
    {
        public int Scans { get; private set; }

        public override void CheckEmojiMatches(string text)
        {
            Scans++;
            base.CheckEmojiMatches(text);
        }
    }

    private sealed class AtlasSource : IObjectResourceSource
    {
        public SceneObject? Load(string path, SceneObject holder)
        {
            var o = holder.CreateChild("Emoji");
            o.AddComponent<UIAtlas>().Load(new SpriteAtlas("Emoji", new Texture("emoji", 512, 64),
                Names.Select((n, i) => new SpriteDefinition(n, i * 42, 0, 40, 40))));
            return o;
        }
    }
}
