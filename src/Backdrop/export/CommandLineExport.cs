using System.Runtime.InteropServices;
using Backdrop.App;
using Backdrop.Platform.Rendering;

namespace Backdrop.Export;

/// <summary>
/// `backdrop export …`: the editor's own export, run from the command line for automation and batch work. It prints
/// the written file's path on stdout, or a reason on stderr, and never leaves a file at --out when it fails or is
/// interrupted; its progress goes to stderr.
/// </summary>
public static class CommandLineExport
{
    public const int Succeeded = 0;
    public const int Failed = 1;
    public const int BadArguments = 2;

    /// <summary>128 + SIGINT, as shells report a program ended by Ctrl+C.</summary>
    public const int Interrupted = 130;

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
        ExportJob? job = null;
        using var interrupt = new CancellationTokenSource();
        // Ctrl+C asks the job to cancel the export the way the editor's Cancel does, on the frame loop's thread,
        // instead of ending the process with the encoder's working files and a half-written file left behind.
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, signal =>
        {
            signal.Cancel = true;
            interrupt.Cancel();
        });
        var screen = new Screen("Editor", Icon.Video, (scene, shell) => job = ExportJob.Attach(EditorScreen.Build(scene, shell), options, interrupt.Token));
        Program.Open(screen, () => job is { IsDone: false, IsActiveAndEnabled: true });
        if (job?.WrittenPath is { } written)
        {
            PrintPath(written);
            return Succeeded;
        }
        // Only the file this run wrote goes, and only while it is still that file: a retried export to the same --out,
        // or a file that was there before, is not this run's to delete.
        if (job?.Published is { } published && File.Exists(published.Path) && File.GetLastWriteTimeUtc(published.Path) == published.Stamp)
            File.Delete(published.Path);
        Console.Error.WriteLine("backdrop export: " + (job?.Failure ?? StoppedEarly));
        return job?.ExitCode ?? Failed;
    }

    /// <summary>The path goes to stdout as a courtesy to scripts; a closed or full stdout must not turn a written file into a crash.</summary>
    static void PrintPath(string path)
    {
        try
        {
            Console.Out.WriteLine(path);
            Console.Out.Flush();
        }
        catch (IOException) { }
    }

    const string StoppedEarly = "the export stopped before its file was written: the window was closed, or a fault (BACKDROP_LOG=true shows the log).";
}
