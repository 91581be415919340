/*
 * Turns the arguments of a matting run into a checked, immutable record or one sentence saying why
 * they were refused. Parse walks name and value pairs and lets With build a changed copy for each;
 * when the list is used up, Problem checks that the needed paths were given and fit the disk. Of
 * the returned pair, exactly one side is non-null.
 */
using System.Globalization;
using Backdrop.Export;
using Backdrop.Platform.Desktop;

namespace Backdrop.App;

/// <summary>The choices of a command-line matting run, read and checked from its arguments before any work starts.</summary>
public sealed record MatteOptions
{
    public const string Usage = """
        Usage: ./run.sh matte --video PATH [--model PATH] [--ratio 0.5] --out PATH
        Runs every frame of the video through the matting network, in order, and writes the mattes as a lossless
        greyscale video (FFV1 in Matroska) at the network's alpha size and the video's frame rate.

          --video PATH   the video to matte
          --model PATH   the Robust Video Matting ONNX model (default: the model hub, as the live matting screen uses it)
          --ratio R      the network's downsample ratio, above 0 and at most 1 (default: 0.5)
          --out PATH     the matte video to write
          --help         this text

        Exit status: 0 the file was written, 1 matting failed, 2 bad arguments (a model without the network's inputs
        and outputs given with --model counts as one).

        """;

    public string Video { get; init; } = "";
    public string Output { get; init; } = "";

    /// <summary>The model file's full path; null takes the model from the hub.</summary>
    public string? Model { get; init; }

    public float Ratio { get; init; } = 0.5f;
    public bool Help { get; init; }

    /// <summary>Reads the arguments after "matte"; either the options or the reason they were refused.</summary>
    public static (MatteOptions? Options, string? Problem) Parse(IReadOnlyList<string> args)
    {
        var options = new MatteOptions();
        // Catches a repeated option, which would otherwise silently replace the earlier value.
        var seen = new HashSet<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (!name.StartsWith("--", StringComparison.Ordinal)) return (null, $"unexpected argument \"{name}\"");
            if (!seen.Add(name)) return (null, $"{name} is given twice");
            // Help ends the reading at once and skips the final checks, so Video and Output may be
            // empty in the result; look at Help before using them. A bad argument ahead of it is
            // still reported first.
            if (name == "--help") return (options with { Help = true }, null);
            if (name is not ("--video" or "--model" or "--ratio" or "--out")) return (null, $"unknown option {name}");
            // A value starting with two dashes counts as missing: "--video --out x" gives "--video
            // needs a value".
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return (null, $"{name} needs a value");
            // The increment steps over the value, so the loop goes on at the next name. Paths
            // become absolute here, and a ratio is read with a point whatever the system's
            // language: 1 passes, while 0, 1.5 and "0,5" are refused.
            var (next, problem) = options.With(name, args[++i]);
            if (next is null) return (null, problem);
            options = next;
        }
        return options.Problem() is { } missing ? (null, missing) : (options, null);
    }

    (MatteOptions?, string?) With(string name, string value) => name switch
    {
        "--video" => (this with { Video = Path.GetFullPath(value) }, null),
        "--model" => (this with { Model = Path.GetFullPath(value) }, null),
        "--out" => (this with { Output = Path.GetFullPath(value) }, null),
        _ => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var ratio) && ratio is > 0 and <= 1
            ? (this with { Ratio = ratio }, null)
            : (null, $"the ratio \"{value}\" is not a number above 0 and at most 1"),
    };

    string? Problem()
    {
        // Empty means not given. Both needed options are checked before the disk is touched, and a
        // null Model skips its check.
        if (Video.Length == 0) return "--video is needed";
        if (Output.Length == 0) return "--out is needed";
        if (!File.Exists(Video)) return FileProblems.Absent("video", Video);
        if (Model is not null && !File.Exists(Model)) return FileProblems.Absent("model", Model);
        return ExportOptions.OutputProblem(Output);
    }
}
