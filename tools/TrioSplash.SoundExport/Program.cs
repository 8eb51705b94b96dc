using TrioSplash.Engine.Audio;

// Renders every sound of a sound file to WAV files, to listen to them or check them with sox:
//   dotnet run --project tools/TrioSplash.SoundExport -- content/sounds.json OUT_DIR
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: TrioSplash.SoundExport SOUNDS_JSON OUT_DIR");
    return 2;
}

SoundLibrary library;
try
{
    library = SoundLibrary.Load(args[0]);
}
catch (SoundFileException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

Directory.CreateDirectory(args[1]);
foreach (var (name, recipe) in library.Recipes)
{
    var clip = SoundSynthesizer.Render(recipe);
    var path = Path.Combine(args[1], name + ".wav");
    WavFile.Write(path, clip);
    var peak = clip.Samples.Length == 0 ? 0 : clip.Samples.Max(Math.Abs);
    Console.WriteLine($"{name,-16} {clip.Duration,6:0.000} s  peak {peak:0.000}  {path}");
}

return 0;
