using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

/// <summary>
/// What one refill of a music stream costs the thread that asks for it: Raylib's
/// UpdateMusicStream called at 60 a second on the audio output the benchmark set up, each call
/// timed. This is what every frame paid while the frame thread fed the music itself.
/// </summary>
internal static unsafe class RefillCost
{
    public static void Run(byte[] ogg, int calls)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Console.Error.WriteLine("No audio output answered, not even ALSA's null device; there is no refill to time.");
            return;
        }
        var copy = (byte*)NativeMemory.Alloc((nuint)ogg.Length);
        ogg.CopyTo(new Span<byte>(copy, ogg.Length));
        Music music;
        fixed (byte* type = ".ogg\0"u8)
        {
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, copy, ogg.Length);
        }
        music.Looping = true;
        Raylib.PlayMusicStream(music);
        var times = new double[calls];
        var pace = Stopwatch.StartNew();
        for (var i = 0; i < calls; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Raylib.UpdateMusicStream(music);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var rest = (i + 1) * 1000.0 / 60 - pace.Elapsed.TotalMilliseconds;
            if (rest > 0.5)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(rest));
            }
        }
        Raylib.UnloadMusicStream(music);
        NativeMemory.Free(copy);
        Raylib.CloseAudioDevice();
        var sorted = times.Order().ToArray();
        Console.WriteLine($"UpdateMusicStream on the calling thread, {calls} calls at 60 a second: p50 {sorted[calls / 2]:0.000} ms, "
            + $"p90 {sorted[calls * 9 / 10]:0.000} ms, p99 {sorted[calls * 99 / 100]:0.000} ms, max {sorted[^1]:0.000} ms; "
            + $"{times.Count(t => t > 1):0} calls over 1 ms; {times.Sum() / pace.Elapsed.TotalSeconds:0.0} ms a second in all");
    }
}
