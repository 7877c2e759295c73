/*
 * Renders each sound by handing a new Synth to a recipe in Sounds, then passes the samples to the
 * local Write function, which encodes and saves them in the output folder. The effects come first,
 * then one music loop per level light at half the sample rate. Existing files of the same name are
 * overwritten, and an exception ends the run with the later files unwritten.
 */
using SoundGen;

// Writes the game's sound effects as 16-bit mono WAV files into the content folder (or the folder given).
const int Rate = 22050;
// The repository search runs only when no argument is given, so an explicit folder also works
// outside a repository.
string output = args.Length > 0 ? args[0] : Path.Combine(FindRepositoryRoot(), "src", "Cragstep.Game", "Content", "Sounds");
Directory.CreateDirectory(output);

for (int variant = 0; variant < 4; variant++)
{
    Write($"step_stone_{variant + 1}.wav", Sounds.Footstep(new Synth(Rate, 100 + variant), variant));
}

Write("jump.wav", Sounds.Jump(new Synth(Rate, 200)));
Write("land.wav", Sounds.Land(new Synth(Rate, 300)));
Write("fizz.wav", Sounds.Fizz(new Synth(Rate, 400)));
Write("fall.wav", Sounds.Fall(new Synth(Rate, 500)));
Write("click.wav", Sounds.Click(new Synth(Rate, 600)));

for (int surface = 0; surface < Sounds.Surfaces.Length; surface++)
{
    for (int variant = 0; variant < 4; variant++)
    {
        // Surface times ten plus variant gives each of these files its own second Synth argument:
        // sand (2) with variant 3 gives 1023, and snow starts at 1030.
        Write($"step_{Sounds.Surfaces[surface]}_{variant + 1}.wav", Sounds.Footstep(new Synth(Rate, 1000 + (surface * 10) + variant), Sounds.Surfaces[surface], variant));
    }
}

Write("checkpoint.wav", Sounds.Checkpoint(new Synth(Rate, 700)));
Write("finish.wav", Sounds.Finish(new Synth(Rate, 800)));
Write("new_best.wav", Sounds.NewBest(new Synth(Rate, 900)));

// The music is soft and low: half the rate keeps the files small and loses nothing it has.
const int MusicRate = Rate / 2;
(string Light, float Root, float[][] Chords)[] music =
[
    ("day", 196f, [[0, 4, 7], [5, 9, 12], [-3, 0, 4], [7, 11, 14]]),
    ("morning", 220f, [[0, 4, 7, 11], [5, 9, 12], [2, 5, 9], [7, 11, 14]]),
    ("haze", 174.6f, [[0, 7, 14], [5, 12, 16], [0, 7, 16], [-2, 5, 12]]),
    ("dusk", 164.8f, [[0, 3, 7], [-4, 0, 3], [-7, -3, 0], [-5, -1, 2]]),
    ("storm", 146.8f, [[0, 3, 7], [1, 5, 8], [0, 3, 7], [-2, 1, 5]]),
    ("frost", 246.9f, [[0, 7, 11], [5, 9, 14], [-3, 4, 7], [2, 7, 9]]),
];
foreach (var (light, root, chords) in music)
{
    // The rate must go to both Synth and Write: under Write's default, a 16 s loop made at 11025
    // Hz would play in 8 s.
    Write($"music_{light}.wav", Sounds.Music(new Synth(MusicRate, 1100), root, chords, 16f), MusicRate);
}

return 0;

void Write(string name, float[] samples, int rate = Rate)
{
    string path = Path.Combine(output, name);
    File.WriteAllBytes(path, Wav.Encode(samples, rate));
    Console.WriteLine($"{path}: {samples.Length / (float)rate:F2} s, peak {samples.Max(MathF.Abs):F2}");
}

// Climbs from the program's own directory, not the working directory, to the nearest folder
// holding Cragstep.sln.
static string FindRepositoryRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Cragstep.sln")))
        {
            return dir.FullName;
        }
    }

    throw new DirectoryNotFoundException("Run from inside the repository, or pass the output folder.");
}
