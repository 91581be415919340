using System.Diagnostics;

namespace Backdrop.Tests.Bench;

/// <summary>
/// Every program in bench/ runs its quick mode (a few frames of each stage) to the end, so a change that breaks a
/// bench (a control it presses renamed, a type it uses gone) fails here instead of on the day the figures are wanted.
/// Their figures are not checked: they are printed for people, and speed is never asserted in a test. The benches
/// run side by side, each its own process, so the check costs about as long as the slowest of them.
/// </summary>
[SideBySide]
public class BenchQuickModeTests
{
    [Fact]
    public void Every_bench_runs_its_quick_mode_to_the_end()
    {
        var benches = Directory.GetDirectories(Path.Combine(RepositoryRoot, "bench"))
            .Select(folder => Path.GetFileName(folder)!)
            .Where(name => File.Exists(Path.Combine(RepositoryRoot, "bench", name, name + ".csproj")))
            .Order().ToList();
        Assert.True(benches.Count >= 9, $"only these benches were found: {string.Join(", ", benches)}");

        var runs = benches.Select(bench => (bench, Task.Run(() => RunQuick(bench)))).ToList();

        var failures = runs.Select(run => (run.bench, Failure: run.Item2.Result)).Where(run => run.Failure is not null).ToList();
        Assert.True(failures.Count == 0, string.Join("\n\n", failures.Select(f => $"{f.bench}: {f.Failure}")));
    }

    /// <summary>Null when the bench ran to the end and printed its figures; else what went wrong.</summary>
    static string? RunQuick(string bench)
    {
        var program = Path.Combine(RepositoryRoot, "bench", bench, "bin", Configuration, "net10.0", bench + ".dll");
        if (!File.Exists(program)) return $"not built at {program}";
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetDirectoryName(program) };
        start.ArgumentList.Add(program);
        start.ArgumentList.Add("--quick");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            process.Kill(entireProcessTree: true);
            return "--quick did not end within 5 minutes:\n" + output.Result;
        }
        if (process.ExitCode != 0) return $"--quick ended with exit code {process.ExitCode}:\n{output.Result}\n{errors.Result}";
        return output.Result.Trim().Length == 0 ? "--quick printed nothing" : null;
    }

    /// <summary>The tests run from tests/Backdrop.Tests/bin/{configuration}/net10.0.</summary>
    static string RepositoryRoot => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));

    static string Configuration => new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
}
