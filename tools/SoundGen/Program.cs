/*
 * Renders nine sound effects and writes each as a WAV file, replacing any of the same name. Each
 * sound gets its own Synth with a fixed seed, so a rerun repeats the same noise and a change to
 * one recipe leaves the others alone. The top-level code picks the folder, then Write encodes,
 * saves and reports each result.
 */
using SoundGen;

// Writes the game's sound effects as 16-bit mono WAV files into the content folder (or the folder given).
const int Rate = 22050;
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
return 0;

void Write(string name, float[] samples)
{
    string path = Path.Combine(output, name);
    File.WriteAllBytes(path, Wav.Encode(samples, Rate));
    Console.WriteLine($"{path}: {samples.Length / (float)Rate:F2} s, peak {samples.Max(MathF.Abs):F2}");
}

static string FindRepositoryRoot()
{
    // Climbs from the program's own folder, not the current directory, until the solution file
    // turns up.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Cragstep.sln")))
        {
            return dir.FullName;
        }
    }

    throw new DirectoryNotFoundException("Run from inside the repository, or pass the output folder.");
}
