using System.Diagnostics;

namespace Backdrop.Tests.Export;

/// <summary>
/// The built app run as its own process the way a script runs it, in a folder of the test's own with files that only
/// have to exist for the parser; each test class of the command-line export runs beside the others.
/// </summary>
public abstract class CommandLineExportRig : IDisposable
{
    protected string Folder { get; } = Directory.CreateTempSubdirectory("backdrop-cli").FullName;

    protected CommandLineExportRig()
    {
        File.WriteAllText(Path.Combine(Folder, "video.mp4"), "only has to exist for the parser");
        File.WriteAllText(Path.Combine(Folder, "picture.png"), "only has to exist for the parser");
        File.WriteAllText(Path.Combine(Folder, "blocker"), "a file where a folder should be");
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    protected string[] Fill(string[] args) => args.Select(Fill).ToArray();
    protected string Fill(string text) => text.Replace("{dir}", Folder);

    /// <summary>`backdrop export` with these arguments, run to its end.</summary>
    protected AppProcess.Run RunApp(params string[] args) => AppProcess.Start(Folder, ["export", .. args]);

    /// <summary>`backdrop export` with these arguments, its output and errors redirected, left running.</summary>
    protected Process StartApp(params string[] args) => AppProcess.Launch(Folder, ["export", .. args]);

    /// <summary>Runs a system tool (kill, mkfifo, ln) to its end; it must succeed.</summary>
    protected static void RunTool(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} failed: {errors}");
    }
}
