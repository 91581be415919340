using Backdrop.App;
using Backdrop.Platform.Rendering;

namespace Backdrop.Export;

/// <summary>
/// `backdrop export …`: the editor's own export, run from the command line for automation and batch work. It prints
/// the written file's path on stdout, or a reason on stderr, and never leaves a file at --out when it fails.
/// </summary>
public static class CommandLineExport
{
    public const int Succeeded = 0;
    public const int Failed = 1;
    public const int BadArguments = 2;

    public static int Run(IReadOnlyList<string> args)
    {
        var (options, problem) = ExportOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine($"backdrop export: {problem}");
            Console.Error.WriteLine("Run ./run.sh export --help for the options.");
            return BadArguments;
        }
        if (options.Help)
        {
            Console.Out.Write(ExportOptions.Usage);
            return Succeeded;
        }
        return Export(options);
    }

    static int Export(ExportOptions options)
    {
        var before = Stamp(options.Output);
        ExportJob? job = null;
        var screen = new Screen("Editor", Icon.Video, (scene, shell) => job = ExportJob.Attach(EditorScreen.Build(scene, shell), options));
        Program.Open(screen, () => job is { IsDone: false, IsActiveAndEnabled: true });
        if (job?.WrittenPath is { } written)
        {
            Console.Out.WriteLine(written);
            return Succeeded;
        }
        if (options.Output is { } output && Stamp(output) != before) File.Delete(output);
        Console.Error.WriteLine("backdrop export: " + (job?.Failure ?? StoppedEarly));
        return job?.ExitCode ?? Failed;
    }

    const string StoppedEarly = "the export stopped before its file was written: the window was closed, or a fault (BACKDROP_LOG=1 shows the log).";

    /// <summary>When the file was last written, or null when there is none; a change means this run wrote it.</summary>
    static DateTime? Stamp(string? path) => path is not null && File.Exists(path) ? File.GetLastWriteTimeUtc(path) : null;
}
