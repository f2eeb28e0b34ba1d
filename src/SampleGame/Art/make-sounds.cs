// Makes Star Catcher's sounds into src/SampleGame/Sounds, which the package builder packs:
//
//   dotnet run src/SampleGame/Art/make-sounds.cs [-- OUTPUT_FOLDER]
//
// catch.wav   a bright two-note chime for a caught star (WAV, 16-bit mono)
// landed.mp3  a soft low thud for a star that lands (MP3, through lame)
// title.ogg   eight seconds of slow arpeggio that loops under the title (Ogg Vorbis, through oggenc)
//
// Every sound is synthesised here from sines and envelopes, so the script is the whole source
// of the sounds and they can always be made again. The two encoders are Debian's (apt-get
// install vorbis-tools lame); the WAV needs none.
using System.Diagnostics;
using System.Text;

if (args is ["--help" or "-h"])
{
    Console.WriteLine("Usage: dotnet run src/SampleGame/Art/make-sounds.cs [-- OUTPUT_FOLDER]");
    Console.WriteLine("Writes catch.wav, landed.mp3 and title.ogg into OUTPUT_FOLDER (default src/SampleGame/Sounds).");
    Console.WriteLine("Needs oggenc and lame on the PATH: apt-get install vorbis-tools lame.");
    return 0;
}
var output = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine(ScriptFolder(), "..", "Sounds"));
Directory.CreateDirectory(output);
const int Rate = 22050;

var chime = Synth.Silence(0.42, Rate);
Synth.Note(chime, Rate, 0.00, 0.35, 1318.5, 0.55, decay: 9);
Synth.Note(chime, Rate, 0.07, 0.35, 1975.5, 0.45, decay: 8);
File.WriteAllBytes(Path.Combine(output, "catch.wav"), Wav.Encode(chime, Rate));

var thud = Synth.Silence(0.3, Rate);
Synth.Note(thud, Rate, 0.0, 0.3, 110, 0.7, decay: 14, drop: 0.5);
Synth.Note(thud, Rate, 0.0, 0.2, 220, 0.2, decay: 20);
Encode("lame", Path.Combine(output, "landed.mp3"), thud, Rate, ["--quiet", "-b", "64", "-m", "m", "--noreplaygain"]);

// A slow A minor / F / C / G arpeggio of soft tones, two bars a chord; the loop closes on itself.
var title = Synth.Silence(8.0, Rate);
double[][] chords = [[220.0, 261.6, 329.6], [174.6, 220.0, 261.6], [261.6, 329.6, 392.0], [196.0, 246.9, 293.7]];
for (var i = 0; i < 32; i++)
{
    var chord = chords[i / 8];
    Synth.Note(title, Rate, i * 0.25, 0.9, chord[i % 3] * (i % 6 < 3 ? 1 : 2), 0.16, decay: 3.5);
}
for (var c = 0; c < 4; c++)
{
    Synth.Note(title, Rate, c * 2.0, 2.0, chords[c][0] / 2, 0.14, decay: 1.2);
}
Encode("oggenc", Path.Combine(output, "title.ogg"), title, Rate, ["--quiet", "-q", "2"]);
Console.WriteLine($"Wrote catch.wav, landed.mp3 and title.ogg into {output}");
return 0;

static void Encode(string encoder, string path, float[] samples, int rate, string[] options)
{
    var wav = Path.Combine(Path.GetTempPath(), $"orvanta-sound-{Environment.ProcessId}.wav");
    File.WriteAllBytes(wav, Wav.Encode(samples, rate));
    try
    {
        var start = new ProcessStartInfo(encoder) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var option in options)
        {
            start.ArgumentList.Add(option);
        }
        if (encoder == "oggenc")
        {
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(path);
            start.ArgumentList.Add(wav);
        }
        else
        {
            start.ArgumentList.Add(wav);
            start.ArgumentList.Add(path);
        }
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException($"{encoder} is not installed; apt-get install vorbis-tools lame, then run the script again.");
        }
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{encoder} failed on {path}: {errors}");
        }
    }
    finally
    {
        File.Delete(wav);
    }
}

static string ScriptFolder([System.Runtime.CompilerServices.CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

/// <summary>Sines under an exponential decay with a short attack, added into a buffer of samples from -1 to 1.</summary>
static class Synth
{
    public static float[] Silence(double seconds, int rate) => new float[(int)(seconds * rate)];

    /// <param name="drop">How far the pitch falls over the note, as a fraction of it (a thud's sag).</param>
    public static void Note(float[] into, int rate, double at, double seconds, double frequency, double level, double decay, double drop = 0)
    {
        var start = (int)(at * rate);
        var count = Math.Min((int)(seconds * rate), into.Length - start);
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / rate;
            var attack = Math.Min(1.0, t / 0.006);
            var release = Math.Min(1.0, (count - i) / (rate * 0.02));
            var pitch = frequency * (1 - drop * t / seconds);
            phase += 2 * Math.PI * pitch / rate;
            var sample = Math.Sin(phase) + 0.25 * Math.Sin(2 * phase);
            into[start + i] += (float)(sample * level * attack * release * Math.Exp(-decay * t));
        }
    }
}

/// <summary>RIFF WAVE, 16-bit PCM, mono.</summary>
static class Wav
{
    public static byte[] Encode(float[] samples, int rate)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream, Encoding.ASCII);
        writer.Write("RIFF"u8);
        writer.Write(36 + samples.Length * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples.Length * 2);
        foreach (var sample in samples)
        {
            writer.Write((short)Math.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue));
        }
        writer.Flush();
        return stream.ToArray();
    }
}
