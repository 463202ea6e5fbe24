using System.Globalization;
using VantorGames.Content;

// Writes every sound effect and music loop of the game to a WAV file, with a busy mix of them all, and checks the
// limits each sound keeps: it starts and ends at silence, peaks at or below -1 dBFS, has no flat-topped (clipped)
// stretch and no click.
//   dotnet run -c Release --project tools/SoundCheck -- [output folder, default out/sounds]
string dir = args.Length > 0 ? args[0] : Path.Combine("out", "sounds");
Directory.CreateDirectory(dir);
var inv = CultureInfo.InvariantCulture;
int failures = 0;

Console.WriteLine($"{"sound",-10} {"seconds",8} {"peak dBFS",10} {"first",8} {"last",8} {"flat",5} {"roughness",10}  verdict");
foreach (var clip in GameSounds.Effects.Concat(GameSounds.Music))
{
    var path = Path.Combine(dir, clip.name + ".wav");
    clip.WriteWav(path);
    Report(clip.name, clip.samples, SoundLimits.Check(clip));
}

// Everything at once, twice over, on top of the race music: the mix must still stay under its ceiling.
var mixer = new AudioMixer();
GameSounds.Install(mixer);
mixer.PlayMusic(GameSounds.RaceMusic);
// After three seconds of bursts the music fades out and the last effects ring down, so the mix ends in silence too.
var mix = new float[AudioMixer.OutputRate * 5];
int block = 512;
for (int at = 0, n = 0; at < mix.Length; at += block, n++)
{
    if (n % 20 == 0 && at < AudioMixer.OutputRate * 3)
        foreach (var clip in GameSounds.Effects) { mixer.Play(clip.name); mixer.Play(clip.name, 1f, 1.2f); }
    if (at >= AudioMixer.OutputRate * 3) mixer.PlayMusic(null);
    mixer.Mix(mix.AsSpan(at, Math.Min(block, mix.Length - at)));
}
new AudioClip("mix", mix, AudioMixer.OutputRate).WriteWav(Path.Combine(dir, "mix.wav"));
var mixStats = ClipStats.Of(mix);
var mixProblems = SoundLimits.Check(new AudioClip("mix", mix, AudioMixer.OutputRate)).ToList();
Report("mix", mix, mixProblems);

Console.WriteLine(failures == 0 ? $"all sounds within limits; WAV files in {dir}" : $"{failures} sound(s) out of limits; WAV files in {dir}");
return failures == 0 ? 0 : 1;

void Report(string name, float[] samples, IReadOnlyList<string> problems)
{
    var st = ClipStats.Of(samples);
    string verdict = problems.Count == 0 ? "ok" : "FAIL: " + string.Join("; ", problems);
    if (problems.Count > 0) failures++;
    Console.WriteLine(string.Create(inv,
        $"{name,-10} {samples.Length / (double)AudioMixer.OutputRate,8:0.000} {st.PeakDbfs,10:0.00} {st.First,8:0.0000} {st.Last,8:0.0000} {st.LongestFlatTop,5} {st.Roughness,10:0.0000}  {verdict}"));
}
