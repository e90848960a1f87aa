using Velna.Platform.Audio;
using Velna.SynthClips;

// Writes the bike's sound clips and the music loops (the menu's and each theme's) as 16-bit mono WAV files. The output is the same on every run:
// every random draw comes from a fixed-seed generator of our own.
//   dotnet run --project tools/SynthClips [-- <output folder>]   (default: content/sounds of the repository)
var folder = args.Length > 0 ? args[0] : Path.Combine(Synth.FindRepositoryRoot(), "content", "sounds");
Directory.CreateDirectory(folder);
foreach (var (name, samples) in Synth.AllClips().Concat(Music.AllLoops()))
{
    var path = Path.Combine(folder, name + ".wav");
    File.WriteAllBytes(path, WavFile.Write(Synth.ToPcm16(samples), Synth.SampleRate));
    Console.WriteLine($"{path} {samples.Length / (float)Synth.SampleRate:0.00} s");
}
