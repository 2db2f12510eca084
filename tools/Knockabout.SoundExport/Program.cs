using System.Globalization;
using Knockabout.Game.Content.Sounds;

// Writes every clip of the sound bank as a WAV file, with a line of figures per clip, for listening
// checks and spectrograms: dotnet run --project tools/Knockabout.SoundExport -- [output folder]
string folder = args.Length > 0 ? args[0] : Path.Combine(Environment.CurrentDirectory, "sounds-out");
Directory.CreateDirectory(folder);
var bank = SoundBank.Shared;
var inv = CultureInfo.InvariantCulture;
Console.WriteLine("name                 seconds   peak    rms     first     last");
foreach (var clip in bank.All)
{
    string path = Path.Combine(folder, clip.Name + ".wav");
    WavFile.Write(clip, path);
    var s = clip.Samples;
    float rms = Knockabout.Engine.Audio.Synth.Rms(s);
    Console.WriteLine(string.Format(inv, "{0,-20} {1,7:0.000} {2,6:0.000} {3,7:0.000} {4,8:0.0000} {5,8:0.0000}",
        clip.Name, clip.Length, clip.Peak, rms, s.Length > 0 ? s[0] : 0f, s.Length > 0 ? s[^1] : 0f));
}
Console.WriteLine($"{bank.All.Count} clips written to {folder}");
