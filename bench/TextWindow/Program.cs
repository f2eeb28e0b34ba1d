using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Orvanta.Engine;
using Orvanta.Engine.Desktop;
using Orvanta.Engine.Desktop.Toolkit;
using Orvanta.Engine.Text;
using Orvanta.Engine.Time;
using Orvanta.TextWindow;
using Orvanta.UI;
using Raylib_cs;

// A full 1280 × 720 screen of 24-pixel text in one label, in a real window (run under xvfb-run).
//   first frame: a new text engine (cold glyph cache) on the same fonts, then one frame
//                (layout, rasterising, page upload, drawing); 1,000 distinct Han characters
//                against 1,000 characters of Latin text, alternating.
//   steady frame: the same Han screen drawn again and again, against Raylib's DrawTextEx of the
//                same lines with a Raylib font of the same face holding those characters (copied
//                out of the font collection, which Raylib cannot read), in alternating blocks in
//                the same window.
// Each is timed on the wall clock and, because the machine may be shared, also as processor
// time of the whole process (all threads: rasterising workers and the software renderer's).
if (args.Contains("--help"))
{
    Console.WriteLine("text-window-bench [--runs N]: first and steady frame of a screen of text; run under xvfb-run -a.");
    Console.WriteLine("text-window-bench --steady-only label|drawtextex --frames N: set up the Han screen, then draw only that side N times");
    Console.WriteLine("    (for counting instructions with perf stat; --frames 0 gives the set-up alone to subtract).");
    return 0;
}
// Skips to the flag, then past it, and parses only the value that follows: "--runs 5 --steady-only
// label" gives 5 and leaves the other words unparsed. A missing flag, or one with nothing after
// it, gives 9.
var runs = args.SkipWhile(a => a != "--runs").Skip(1).Select(int.Parse).DefaultIfEmpty(9).First();
var steadyOnly = args.SkipWhile(a => a != "--steady-only").Skip(1).FirstOrDefault();
var onlyFrames = args.SkipWhile(a => a != "--frames").Skip(1).Select(int.Parse).DefaultIfEmpty(600).First();
// A null passes, so --steady-only as the last word, with no value, runs the full comparison.
if (steadyOnly is not (null or "label" or "drawtextex"))
{
    Console.Error.WriteLine($"--steady-only takes label or drawtextex, not '{steadyOnly}'.");
    return 2;
}
var runtime = new EngineRuntime(new ManualClock());
using var backend = new DesktopBackend(runtime, new DesktopWindowOptions { Title = "text bench", Width = 1280, Height = 720 });
// Disposed before the backend, since using declarations are undone in reverse order.
using var pass = ToolkitDrawPass.AddTo(backend);
// The backend's constructor fills runtime.Text when it is null, so this line must come after it.
// The font set is kept apart because each later engine is built on it.
var fonts = runtime.Text!.Fonts;

var han = new StringBuilder();
// Takes 1,000 consecutive code units, 0x4E00 to 0x51E7. None is a surrogate, so a char is a whole
// character here and in the code point list built later.
for (var c = 0x4E00; han.Length < 1000; c++)
{
    han.Append((char)c);
}
const string Sentence = "The quick brown fox jumps over the lazy dog while the game updates its resources. ";
var latin = new StringBuilder();
while (latin.Length < 1000)
{
    latin.Append(Sentence);
}
// The sentence has 82 characters, so the loop stops at 13 copies (1,066); the cut gives both texts
// the same length.
var latinText = latin.ToString(0, 1000);
var hanText = han.ToString();

var rootObject = runtime.Scene.CreateObject("Bench Root");
var root = rootObject.AddComponent<UIRoot>();
root.designWidth = 1280;
root.designHeight = 720;
var label = rootObject.CreateChild("Panel").AddComponent<UIPanel>().SceneObject.CreateChild("Label").AddComponent<UILabel>();
label.font = UIFont.Dynamic("bench");
label.fontSize = 24;
label.width = 1260;
label.height = 700;
label.overflowMethod = LabelOverflow.ClampContent;

var lastCpu = 0.0;
double FirstFrame(string text)
{
    // Only code that reads runtime.Text sees the new engine; the backend's canvas renderer keeps
    // the one it got in its constructor.
    runtime.Text = new TextEngine(fonts, runtime.Log);
    if (Environment.GetEnvironmentVariable("BENCH_SPLIT") is not null)
    {
        var w = Stopwatch.StartNew();
        _ = runtime.Text.Cache.FirstPage;
        var page = w.Elapsed.TotalMilliseconds;
        runtime.Text.Prefetch(text, 24, runtime.Text.DefaultCjkFlavour);
        Console.WriteLine($"  {text[0]}: page {page:0.0} prefetch {w.Elapsed.TotalMilliseconds - page:0.0} ({runtime.Text.Cache.RasterizedCount} glyphs)");
        // The face picked for one Han character rasterises the whole text, one glyph after
        // another, as a figure to set beside the prefetch time.
        var face = runtime.Text.Pick(0x4E00, runtime.Text.DefaultCjkFlavour)!;
        w.Restart();
        foreach (var c in text)
        {
            face.Rasterize(face.GlyphIndex(c), 24);
        }
        Console.WriteLine($"  sequential rasterising: {w.Elapsed.TotalMilliseconds:0.0} ms");
        // The split timings have filled the cache, so another new engine is needed for the timed
        // frame to start cold.
        runtime.Text = new TextEngine(fonts, runtime.Log);
    }
    label.text = text;
    // Layout is requested outright rather than left to a change of text: with no runs, the Han
    // text is set twice in a row.
    label.ProcessLater();
    var cpu = CpuMilliseconds();
    var watch = Stopwatch.StartNew();
    runtime.Tick();
    var tick = watch.Elapsed.TotalMilliseconds;
    backend.Render(runtime);
    lastCpu = CpuMilliseconds() - cpu;
    if (Environment.GetEnvironmentVariable("BENCH_SPLIT") is not null)
    {
        Console.WriteLine($"  {text[0]}: tick {tick:0.0} render {watch.Elapsed.TotalMilliseconds - tick:0.0}");
    }
    return watch.Elapsed.TotalMilliseconds;
}

if (steadyOnly is not null)
{
    // Empties the measuring loop below; the frames around it still run as part of the set-up.
    runs = 0;
}
var hanFirst = new List<double>();
var latinFirst = new List<double>();
var hanCpu = new List<double>();
var latinCpu = new List<double>();
// The results of these two calls are dropped, so one-time costs such as JIT compilation fall
// outside the samples.
FirstFrame(latinText);
FirstFrame(hanText);
for (var i = 0; i < runs; i++)
{
    hanFirst.Add(FirstFrame(hanText));
    hanCpu.Add(lastCpu);
    latinFirst.Add(FirstFrame(latinText));
    latinCpu.Add(lastCpu);
}

// Steady: the Han screen, ours against Raylib's.
FirstFrame(hanText);
var lines = label.processedText.Split('\n', TextPrinter.SoftBreak);
var chinese = runtime.Text!.Report.For(FontScript.ChineseSimplified);
var fontFile = chinese.File ?? throw new InvalidOperationException("No Chinese font installed.");
var codepoints = hanText.Select(c => (int)c).ToArray();
// The same face our text engine draws the Han screen with, as a file Raylib can read (it reads no collections).
var faceBytes = FontCollectionFace.Extract(File.ReadAllBytes(fontFile), chinese.FaceIndex);
var raylibFont = Raylib.LoadFontFromMemory(Path.GetExtension(fontFile) == ".ttc" ? ".otf" : Path.GetExtension(fontFile), faceBytes, 24, codepoints, codepoints.Length);
var inked = RaylibGlyphsWithInk(raylibFont);
Console.WriteLine($"Raylib font: face {chinese.FaceIndex} of {Path.GetFileName(fontFile)}, {raylibFont.GlyphCount} glyphs, {inked} with ink");
if (inked < codepoints.Length * 99 / 100)
{
    Console.Error.WriteLine($"Raylib drew only {inked} of the {codepoints.Length} Han glyphs from {fontFile}, so DrawTextEx would not draw the same screen; the comparison is off.");
    return 1;
}
var lineHeight = TextPrinterLineHeight(label);
void OurFrame()
{
    runtime.Tick();
    backend.Render(runtime);
}
void TheirFrame()
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    for (var n = 0; n < lines.Length; n++)
    {
        Raylib.DrawTextEx(raylibFont, lines[n], new Vector2(10, 10 + n * lineHeight), 24, 0, Color.White);
    }
    Raylib.EndDrawing();
}
if (steadyOnly is not null)
{
    // Both sides drawn once, so the set-up run (--frames 0) holds every first-time cost.
    OurFrame();
    TheirFrame();
    for (var i = 0; i < onlyFrames; i++)
    {
        (steadyOnly == "label" ? (Action)OurFrame : TheirFrame)();
    }
    Raylib.UnloadFont(raylibFont);
    Console.WriteLine($"{steadyOnly}: {onlyFrames} frames drawn");
    return 0;
}
var ours = new List<double>();
var theirs = new List<double>();
var oursCpu = new List<double>();
var theirsCpu = new List<double>();
for (var block = 0; block < runs; block++)
{
    ours.Add(Block(oursCpu, OurFrame));
    theirs.Add(Block(theirsCpu, TheirFrame));
}
if (Environment.GetEnvironmentVariable("BENCH_SPLIT") is not null)
{
    var tickWatch = new Stopwatch();
    var renderWatch = new Stopwatch();
    for (var i = 0; i < 200; i++)
    {
        tickWatch.Start();
        runtime.Tick();
        tickWatch.Stop();
        renderWatch.Start();
        backend.Render(runtime);
        renderWatch.Stop();
    }
    Console.WriteLine($"  steady split: tick {tickWatch.Elapsed.TotalMilliseconds / 200:0.000} ms, render {renderWatch.Elapsed.TotalMilliseconds / 200:0.000} ms");
}
Raylib.UnloadFont(raylibFont);

Console.WriteLine($"runs: {runs}; Han screen: {lines.Length} lines, {hanText.Length} distinct characters; glyph pages: {runtime.Text.Cache.Pages.Count}");
Console.WriteLine($"first frame, Han (ms):   median {Median(hanFirst):0.00}  [{string.Join(" ", hanFirst.Select(v => v.ToString("0.0", CultureInfo.InvariantCulture)))}]");
Console.WriteLine($"first frame, Latin (ms): median {Median(latinFirst):0.00}  [{string.Join(" ", latinFirst.Select(v => v.ToString("0.0", CultureInfo.InvariantCulture)))}]");
Console.WriteLine($"first frame ratio Han / Latin: {Median(hanFirst) / Median(latinFirst):0.00}  (pairs {Range(hanFirst, latinFirst)})");
Console.WriteLine($"first frame CPU time, all threads (ms): Han {Median(hanCpu):0.00}, Latin {Median(latinCpu):0.00}, ratio {Median(hanCpu) / Median(latinCpu):0.00}");
Console.WriteLine($"steady frame, ours (ms):   median {Median(ours):0.000}  [{string.Join(" ", ours.Select(v => v.ToString("0.00", CultureInfo.InvariantCulture)))}]");
Console.WriteLine($"steady frame, DrawTextEx (ms): median {Median(theirs):0.000}  [{string.Join(" ", theirs.Select(v => v.ToString("0.00", CultureInfo.InvariantCulture)))}]");
Console.WriteLine($"steady ratio ours / DrawTextEx: {Median(ours) / Median(theirs):0.00}  (blocks {Range(ours, theirs)})");
Console.WriteLine($"steady frame CPU time, all threads (ms): ours {Median(oursCpu):0.000}, DrawTextEx {Median(theirsCpu):0.000}, ratio {Median(oursCpu) / Median(theirsCpu):0.00}");
return 0;

// Returns the mean wall time of a frame and appends the mean processor time to cpuTimes, so both
// lists grow by one entry per block.
static double Block(List<double> cpuTimes, Action frame)
{
    const int Frames = 60;
    // One frame outside the timing takes the cost of switching over from the other side's drawing.
    frame();
    var cpu = CpuMilliseconds();
    var watch = Stopwatch.StartNew();
    for (var i = 0; i < Frames; i++)
    {
        frame();
    }
    cpuTimes.Add((CpuMilliseconds() - cpu) / Frames);
    return watch.Elapsed.TotalMilliseconds / Frames;
}

// Processor time of the whole process (the rasterising workers and the software renderer's threads included).
static double CpuMilliseconds() => Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;

// The lowest and highest ratio of the pairs measured one after the other.
static string Range(List<double> a, List<double> b)
{
    // Pairs by index: 10 and 12 against 5 and 4 give the ratios 2 and 3, printed as 2.00 to 3.00.
    // Both lists need at least one entry, as Min throws on an empty sequence.
    var ratios = a.Zip(b, (x, y) => x / y).ToList();
    return $"{ratios.Min():0.00} to {ratios.Max():0.00}";
}

static double Median(List<double> values)
{
    // Sorts a copy, so the caller's list keeps its run order for printing and pairing. For 3, 1, 2
    // the result is 2; for 4, 1, 3, 2 it is the mean of the middle two, 2.5. The list must not be
    // empty.
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

// Glyphs that Raylib rasterised to something visible (a missing glyph has an empty rectangle).
static unsafe int RaylibGlyphsWithInk(Font font)
{
    var inked = 0;
    for (var i = 0; i < font.GlyphCount; i++)
    {
        var rec = font.Recs[i];
        var image = font.Glyphs[i].Image;
        if (rec.Width > 1 && rec.Height > 1 && image.Data is not null)
        {
            inked++;
        }
    }
    return inked;
}

static float TextPrinterLineHeight(UILabel label)
{
    // finalLineHeight is static state of TextPrinter, so this label's settings are loaded just
    // before it is read.
    label.UpdatePrinterSettings();
    return TextPrinter.finalLineHeight;
}
