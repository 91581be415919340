using System.Runtime.InteropServices;
using Backdrop.Document;
using Backdrop.Export;
using Backdrop.Platform.Rendering;

namespace Backdrop.App;

/// <summary>
/// `backdrop export …`: the editor's own export, run from the command line for automation and batch work. It prints
/// the written file's path on stdout, or a reason on stderr, and never leaves a file at --out when it fails or is
/// interrupted; its progress goes to stderr.
/// </summary>
public static class CommandLineExport
{
    /// <summary>The signals that end an export cleanly, with their numbers on Linux and macOS: the exit code is 128 + the number, as shells report a program a signal ended.</summary>
    static readonly (PosixSignal Signal, string Name, int Number)[] Endings =
        [(PosixSignal.SIGINT, "SIGINT", 2), (PosixSignal.SIGTERM, "SIGTERM", 15), (PosixSignal.SIGHUP, "SIGHUP", 1)];

    public static int Run(IReadOnlyList<string> args)
    {
        var (options, problem) = ExportOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine($"backdrop export: {problem}");
            Console.Error.WriteLine("Run ./run.sh export --help for the options.");
            return ExitCodes.BadArguments;
        }
        if (options.Help)
        {
            Console.Out.Write(ExportOptions.Usage);
            return ExitCodes.Succeeded;
        }
        return Export(options);
    }

    /// <summary>
    /// The composition to export: the project's, or the one the options make. A project that cannot be opened, or
    /// that names media that is not there, is refused before any window opens, so nothing is written.
    /// </summary>
    static (Composition? Composition, string? Problem) CompositionOf(ExportOptions options)
    {
        if (options.Project is not { } project) return (options.ToComposition(), null);
        var read = ProjectFile.Read(project);
        if (read.Composition is not { } composition) return (null, $"the project \"{project}\" cannot be opened: {read.Problem}");
        if (read.Missing.Count > 0)
            return (null, $"the project \"{project}\" names media that is neither beside it nor where it was: {string.Join(", ", read.Missing.Select(path => $"\"{path}\""))}");
        return (options.Quality is { } quality ? composition with { Quality = quality } : composition, null);
    }

    static int Export(ExportOptions options)
    {
        var (composition, problem) = CompositionOf(options);
        if (composition is null)
        {
            Console.Error.WriteLine($"backdrop export: {problem}");
            return ExitCodes.BadArguments;
        }
        if (options.SaveProject is { } saveAs && ProjectFile.Save(composition, saveAs) is { } notSaved)
        {
            Console.Error.WriteLine($"backdrop export: {notSaved}");
            return ExitCodes.BadArguments;
        }
        return Export(options, composition);
    }

    static int Export(ExportOptions options, Composition composition)
    {
        using var interrupt = new CancellationTokenSource();
        var received = (Name: "SIGINT", Number: 2);
        // Ctrl+C, a kill and a closed terminal ask the job to cancel the export the way the editor's Cancel does, on
        // the frame loop's thread, instead of ending the process with the encoder's working files left behind.
        var registrations = Endings.Select(ending => PosixSignalRegistration.Create(ending.Signal, signal =>
        {
            signal.Cancel = true;
            if (!interrupt.IsCancellationRequested) received = (ending.Name, ending.Number);
            interrupt.Cancel();
        })).ToList();
        try
        {
            return Export(options, composition, interrupt.Token, () => received);
        }
        finally
        {
            foreach (var registration in registrations) registration.Dispose();
        }
    }

    static int Export(ExportOptions options, Composition composition, CancellationToken interrupt, Func<(string Name, int Number)> received)
    {
        ExportJob? job = null;
        var screen = new Screen("Editor", Icon.Video, (scene, shell) =>
        {
            shell.Document.Replace(composition, options.Project);
            job = ExportJob.Attach(scene, new EditorExportSurface(EditorScreen.Build(scene, shell)), composition, options.Output, options.Model, interrupt);
        });
        Program.Open(screen, () => job is { IsDone: false, IsActiveAndEnabled: true });
        if (job?.WrittenPath is { } written)
        {
            if (job.Warning is { } warning) Console.Error.WriteLine("backdrop export: warning: " + warning);
            PrintPath(written);
            return ExitCodes.Succeeded;
        }
        // Only the file this run wrote goes, and only while it is still that file: a retried export to the same --out,
        // or a file that was there before, is not this run's to delete.
        if (job?.Published is { } published && File.Exists(published.Path) && File.GetLastWriteTimeUtc(published.Path) == published.Stamp)
            File.Delete(published.Path);
        if (interrupt.IsCancellationRequested)
        {
            var (name, number) = received();
            Console.Error.WriteLine($"backdrop export: interrupted by {name}: the export was cancelled and no file was written.");
            return 128 + number;
        }
        Console.Error.WriteLine("backdrop export: " + (job?.Failure ?? StoppedEarly));
        return job?.ExitCode ?? ExitCodes.Failed;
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
