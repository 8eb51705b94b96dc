using System.Diagnostics;
using System.Globalization;
using TrioSplash.Engine;
using TrioSplash.Game.Core;

// Kills a saving process at random moments and checks that every save file is whole afterwards.
//   dotnet run --project tools/TrioSplash.KillTest -c Release -- KILLS [GAME_DLL]
// Without GAME_DLL the victim is this program saving the six holders in a loop (nearly every kill
// lands in a save); with it, the game itself under --headless --autoplay.
if (args is ["save-loop", var loopDir])
{
    return SaveLoop(loopDir);
}

if (args.Length is < 1 or > 2 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var kills))
{
    Console.Error.WriteLine("usage: TrioSplash.KillTest KILLS [GAME_DLL]");
    return 2;
}

var game = args.Length == 2 ? Path.GetFullPath(args[1]) : null;
var dir = Path.Combine(Path.GetTempPath(), "triosplash-killtest-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
var random = new Random(1);
int broken = 0, duringWrite = 0, backwards = 0, last = 0, top = 0;
for (var i = 1; i <= kills; i++)
{
    using var victim = Process.Start(Victim(game, dir))!;
    _ = victim.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
    _ = victim.StandardError.BaseStream.CopyToAsync(Stream.Null);
    Thread.Sleep(random.Next(250, game is null ? 900 : 1600));
    victim.Kill(); // SIGKILL on Unix
    victim.WaitForExit();

    if (Directory.EnumerateFiles(dir, "*.tmp").Any())
    {
        duringWrite++;
    }

    var (whole, lowest, highest) = Check(dir);
    broken += whole ? 0 : 1;
    if (game is null && (lowest < last || highest - lowest > 1))
    {
        backwards++;
    }

    (last, top) = (lowest, highest);
}

Console.WriteLine($"kills={kills} broken={broken} killed_during_a_write={duringWrite} out_of_order={backwards} " +
                  $"set_aside={Directory.EnumerateFiles(dir, "*.corrupt*").Count()} last_values={last}..{top}");
Directory.Delete(dir, recursive: true);
return broken == 0 && backwards == 0 ? 0 : 1;

static ProcessStartInfo Victim(string? game, string dir)
{
    var self = Environment.ProcessPath!;
    var viaDotnet = game is not null || Path.GetFileNameWithoutExtension(self) == "dotnet";
    var start = new ProcessStartInfo(viaDotnet ? "dotnet" : self) { RedirectStandardOutput = true, RedirectStandardError = true };
    string[] arguments = game is not null
        ? [game, "--headless", "--autoplay", "--seconds", "100000", "--data-dir", dir]
        : viaDotnet ? [typeof(Program).Assembly.Location, "save-loop", dir] : ["save-loop", dir];
    foreach (var a in arguments)
    {
        start.ArgumentList.Add(a);
    }

    return start;
}

// Every holder file present must load cleanly; returns the lowest and highest objectCount.
static (bool Whole, int Lowest, int Highest) Check(string dir)
{
    using var runtime = new Runtime(new RuntimeOptions { DataDirectory = dir });
    var data = runtime.Scene.CreateObject("check").AddComponent<DataManager>();
    var whole = true;
    int lowest = int.MaxValue, highest = int.MinValue;
    foreach (var name in SaveFiles.HolderNames)
    {
        var holder = new SingleObjectData_SO { Name = name };
        data.LoadStackData(holder);
        var state = data.LoadStateOf(holder);
        if (state is not (SaveFileState.Loaded or SaveFileState.Missing))
        {
            Console.WriteLine("BROKEN " + name + ": " + state + " " + string.Join(" | ", runtime.Log.Lines.Select(l => l.Text)));
            whole = false;
        }

        lowest = Math.Min(lowest, holder.objectCount);
        highest = Math.Max(highest, holder.objectCount);
    }

    return (whole, lowest, highest);
}

// Saves the six holders again and again, each round with a higher value, until killed.
static int SaveLoop(string dir)
{
    using var runtime = new Runtime(new RuntimeOptions { DataDirectory = dir });
    var data = runtime.Scene.CreateObject("data").AddComponent<DataManager>();
    var holders = SaveFiles.HolderNames.Select(n => new SingleObjectData_SO { Name = n }).ToArray();
    foreach (var h in holders)
    {
        data.LoadStackData(h);
    }

    for (var v = holders.Min(h => h.objectCount) + 1; ; v++)
    {
        foreach (var h in holders)
        {
            h.objectCount = v;
            h.resetCount = v % 7 == 0 ? int.MinValue : v % 100; // the text's length changes too
            data.SaveStackData(h);
        }
    }
}
