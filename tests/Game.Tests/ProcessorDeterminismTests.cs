using System.Text.Json;

namespace Game.Tests;

/// <summary>
/// The same seed plays the same game whatever instruction set the processor offers: the runtime is told to
/// pretend there is no AVX-512, no AVX2 (and so no fused multiply-add), no AVX, only SSE2, or no hardware
/// intrinsics at all, and each child process must end its levels in the same states as a normal one. A machine in
/// another region (its locale gives the main player's country) plays the same game too.
/// </summary>
public sealed class ProcessorDeterminismTests : IDisposable
{
    private const int Seed = 5, Levels = 2;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cc-isa", Guid.NewGuid().ToString("N"));

    public ProcessorDeterminismTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // Each switch takes away one more level of the x64 instruction set (the runtime's own knob names); the last
    // one is a German machine.
    private static readonly string[] Switches =
    [
        "",
        "DOTNET_EnableAVX512=0",
        "DOTNET_EnableAVX2=0",
        "DOTNET_EnableAVX=0",
        "DOTNET_EnableSSE42=0",
        "DOTNET_EnableHWIntrinsic=0",
        "LANG=de_DE.UTF-8",
    ];

    private Task<(string name, ProgramRunner.Result run, string report)> PlayAsync(string knob) => Task.Run(() =>
    {
        string name = knob == "" ? "normal" : knob.Split('=')[0];
        var report = Path.Combine(_dir, name + ".json");
        var env = new Dictionary<string, string?> { ["LC_ALL"] = null, ["LC_MESSAGES"] = null, ["LANG"] = null, ["CARAVAN_CLASH_REGION"] = null };
        if (knob != "") env[name] = knob.Split('=')[1];
        var run = ProgramRunner.Run(false, env, "--headless", "--autoplay", "--seed", Seed.ToString(), "--levels", Levels.ToString(),
            "--data-dir", Path.Combine(_dir, name), "--report", report);
        return (name, run, report);
    });

    [Fact]
    public async Task EverySwitchedOffInstructionSetPlaysTheSameLevelsToTheSameStates()
    {
        var runs = await Task.WhenAll(Switches.Select(PlayAsync));
        var hashes = new Dictionary<string, List<string?>>();
        foreach (var (name, run, report) in runs)
        {
            Assert.True(run.ExitCode == 0, $"{name}: exit {run.ExitCode}\n{run.StdErr}");
            hashes[name] = JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("levels").EnumerateArray()
                .Select(l => l.GetProperty("stateHash").GetString()).ToList();
        }
        var normal = hashes["normal"];
        Assert.Equal(Levels, normal.Count);
        foreach (var (name, list) in hashes)
            Assert.True(normal.SequenceEqual(list), $"{name}: {string.Join(",", list)} but normally {string.Join(",", normal)}");
    }
}
