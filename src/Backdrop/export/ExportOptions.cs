using Backdrop.Document;
using Backdrop.Keying;
using Backdrop.Matting;
using Backdrop.Platform.Desktop;
using Backdrop.Platform.Rendering;

namespace Backdrop.Export;

/// <summary>The choices of a command-line export, read and checked from its arguments before any window opens.</summary>
public sealed record ExportOptions
{
    static readonly IReadOnlyList<string> ShapeNames = FramePresets.Shapes.Select(shape => shape.Name).ToArray();
    static readonly IReadOnlyList<string> SizeNames = FramePresets.Sizes.Select(size => size.Name).ToArray();

    public static readonly string Usage = $"""
        Usage: ./run.sh export [options]
               ./run.sh export --project FILE [--out PATH] [--quality NAME]
        Opens the editor on the composition the options (or the project) give, presses Export, waits for the file
        and prints its path.

          --video PATH          foreground video (default: the built-in one)
          --background N|PATH   carousel position N, counted from 0 (picture 1, clip 1, picture 2, ...),
                                or a picture file (default: 0)
          --remove-background ai|chroma|off   take the foreground's backdrop off with the matting network (ai),
                                by keying its colour (chroma), or not at all (off, the default)
          --chroma              the same as --remove-background chroma
          --model PATH          the matting network (a Robust Video Matting .onnx file) for --remove-background ai
                                (default: the model hub, as the editor uses it)
          --key-color auto|RRGGBB   the backdrop's colour: estimated from the video (auto, the default) or given
        {string.Join("\n", KeyOption.All.Select(option => option.UsageLine))}
          --shape NAME          9:16 3:4 4:5 1:1 4:3 5:4 16:9 1.85:1 2:1 (default: 16:9)
          --size NAME           720p 1080p 2K "3K HD" 3K "4K HD" 4K (default: 1080p)
          --from SECONDS        export from this time of the foreground video on (default: its start)
          --to SECONDS          export up to this time, not including it (default: its end)
          --quality NAME        Standard, High or Best: 5, 10 or 20 Mb/s at 1080p, scaled with the frame's
                                area (default: High, or the project's)
          --out PATH            the MP4 file to write (default: a new file in the settings' export folder,
                                Videos/Backdrop unless set); never the video or background file itself, a
                                pipe or a device
          --project FILE        export a saved .backdrop project as the editor shows it; only --out, --quality,
                                --model and --save-project go with it
          --save-project FILE   also write the project of the composition exported
          --help                this text

        Progress goes to stderr; Ctrl+C, SIGTERM and SIGHUP cancel the export and leave no file.
        Exit status: 0 the file was written, 1 the export failed, 2 bad arguments or a project that cannot be opened,
        128 + the signal's number when a signal cancelled it (130 for Ctrl+C, 143 for SIGTERM, 129 for SIGHUP).

        """;

    /// <summary>The foreground's full path; null keeps the editor's default video.</summary>
    public string? Video { get; init; }

    public int BackgroundIndex { get; init; }

    /// <summary>A picture file shown instead of the carousel's position; full path.</summary>
    public string? BackgroundPicture { get; init; }

    /// <summary>How the foreground's backdrop goes; without an option it stays.</summary>
    public BackdropMode Backdrop { get; init; } = BackdropMode.Off;

    public bool Chroma => Backdrop == BackdropMode.ChromaKey;

    /// <summary>The matting network's file, full path; null takes the hub's.</summary>
    public string? Model { get; init; }

    /// <summary>The key's colour; null estimates it from the video, as the editor does.</summary>
    public Color? KeyColor { get; init; }

    /// <summary>The key's amounts that were given; the editor's defaults stand for the rest.</summary>
    public IReadOnlyDictionary<KeyOption, float> KeyAmounts { get; init; } = new Dictionary<KeyOption, float>();
    public string Shape { get; init; } = FramePresets.Shapes[FramePresets.DefaultShape].Name;
    public string Size { get; init; } = FramePresets.Sizes[FramePresets.DefaultSize].Name;

    /// <summary>The file to write, full path; null lets the recorder choose.</summary>
    public string? Output { get; init; }

    public bool Help { get; init; }

    /// <summary>A saved project to export instead of a composition made of the options; full path.</summary>
    public string? Project { get; init; }

    /// <summary>Where to write the project of the composition exported; full path.</summary>
    public string? SaveProject { get; init; }

    /// <summary>The trim, in seconds of the foreground's own time.</summary>
    public double? From { get; init; }
    public double? To { get; init; }

    /// <summary>Null keeps the composition's (the project's, or High).</summary>
    public ExportQuality? Quality { get; init; }

    /// <summary>The options that make a composition, which a project brings instead.</summary>
    static readonly string[] CompositionOptions =
        ["--video", "--background", "--remove-background", "--chroma", "--key-color", .. KeyOption.All.Select(option => option.Flag), "--shape", "--size", "--from", "--to"];

    /// <summary>The composition the options describe, the editor's defaults standing for what they leave out.</summary>
    public Composition ToComposition()
    {
        var key = KeySettings.Default;
        return new Composition
        {
            Video = Video,
            Trim = new Trim(From ?? 0, To),
            Backdrop = Backdrop,
            Key = new KeySettings(Chroma, KeyColor, KeyAmounts.GetValueOrDefault(KeyOption.Strength, key.Strength), KeyAmounts.GetValueOrDefault(KeyOption.Softness, key.Softness),
                KeyAmounts.GetValueOrDefault(KeyOption.Spill, key.Spill), KeyAmounts.GetValueOrDefault(KeyOption.Shrink, key.Shrink)),
            Background = BackgroundPicture is null ? BackgroundIndex : Composition.UsersPicture,
            Picture = BackgroundPicture,
            Shape = Shape,
            Size = Size,
            Quality = Quality ?? ExportQuality.High,
        };
    }

    /// <summary>Reads the arguments after "export"; either the options or the reason they were refused.</summary>
    public static (ExportOptions? Options, string? Problem) Parse(IReadOnlyList<string> args)
    {
        var options = new ExportOptions();
        var seen = new HashSet<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (!name.StartsWith("--", StringComparison.Ordinal)) return (null, $"unexpected argument \"{name}\"");
            if (!seen.Add(name)) return (null, $"{name} is given twice");
            if (name is "--help" or "--chroma")
            {
                if (name == "--help") options = options with { Help = true };
                else if (!seen.Contains("--remove-background")) options = options with { Backdrop = BackdropMode.ChromaKey };
                continue;
            }
            if (!IsValued(name)) return (null, $"unknown option {name}");
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return (null, $"{name} needs a value");
            if (string.IsNullOrWhiteSpace(args[i + 1])) return (null, $"{name} was given an empty value");
            var (next, problem) = options.With(name, args[++i]);
            if (next is null) return (null, problem);
            options = next;
        }
        if (options.Help) return (options, null);
        if (options.Project is not null && seen.FirstOrDefault(CompositionOptions.Contains) is { } own)
            return (null, $"{own} cannot be given with --project: the project holds the composition (only --out, --quality, --model and --save-project go with it)");
        if (options is { From: { } from, To: { } to } && to <= from) return (null, $"--to {Seconds(to)} is not after --from {Seconds(from)}");
        if (seen.Contains("--chroma") && options.Backdrop != BackdropMode.ChromaKey)
            return (null, "--chroma means --remove-background chroma; give one way to remove the background");
        if (options.Model is not null && options.Backdrop != BackdropMode.RemoveBackground) return (null, "--model is for --remove-background ai");
        return options.FileProblem() is { } fileProblem ? (null, fileProblem) : (options, null);
    }

    static bool IsValued(string name) =>
        name is "--video" or "--background" or "--remove-background" or "--model" or "--shape" or "--size" or "--out" or "--key-color"
            or "--project" or "--save-project" or "--from" or "--to" or "--quality" || KeyOption.ByFlag(name) is not null;

    (ExportOptions?, string?) With(string name, string value) => name switch
    {
        "--video" => (this with { Video = Path.GetFullPath(value) }, null),
        "--background" => WithBackground(value),
        "--remove-background" => Named(BackdropNames.Keys.ToArray(), value) is { } way
            ? (this with { Backdrop = BackdropNames[way] }, null)
            : (null, Unknown("way to remove the background", value, BackdropNames.Keys.ToArray())),
        "--model" => (this with { Model = Path.GetFullPath(value) }, null),
        "--shape" => Named(ShapeNames, value) is { } shape ? (this with { Shape = shape }, null) : (null, Unknown("shape", value, ShapeNames)),
        "--size" => Named(SizeNames, value) is { } size ? (this with { Size = size }, null) : (null, Unknown("size", value, SizeNames)),
        "--key-color" => KeyParameters.TryParseColor(value, out var color, out var error) ? (this with { KeyColor = color }, null) : (null, error),
        "--project" => (this with { Project = Path.GetFullPath(value) }, null),
        "--save-project" => (this with { SaveProject = Path.GetFullPath(value) }, null),
        "--from" => Time(value) is { } from ? (this with { From = from }, null) : (null, $"{name} must be a number of seconds, 0 or more, not \"{value}\""),
        "--to" => Time(value) is > 0 and var to ? (this with { To = to }, null) : (null, $"{name} must be a number of seconds above 0, not \"{value}\""),
        "--quality" => ExportQualities.Parse(value) is { } quality ? (this with { Quality = quality }, null)
            : (null, Unknown("quality", value, Enum.GetNames<ExportQuality>())),
        "--out" => (this with { Output = Path.GetFullPath(value) }, null),
        _ => WithKeyAmount(KeyOption.ByFlag(name)!, value),
    };

    (ExportOptions?, string?) WithKeyAmount(KeyOption option, string value) =>
        option.TryParse(value, out var amount, out var error)
            ? (this with { KeyAmounts = new Dictionary<KeyOption, float>(KeyAmounts) { [option] = amount } }, null)
            : (null, error);

    static double? Time(string value) =>
        double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds) && double.IsFinite(seconds) && seconds >= 0
            ? seconds : null;

    static string Seconds(double seconds) => seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static readonly Dictionary<string, BackdropMode> BackdropNames = new()
    {
        ["ai"] = BackdropMode.RemoveBackground, ["chroma"] = BackdropMode.ChromaKey, ["off"] = BackdropMode.Off,
    };

    /// <summary>A whole number is a carousel position; anything else names a picture file (write ./3 for a file called 3).</summary>
    (ExportOptions?, string?) WithBackground(string value)
    {
        if (!int.TryParse(value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var index))
            return (this with { BackgroundPicture = Path.GetFullPath(value) }, null);
        return index >= 0 ? (this with { BackgroundIndex = index }, null) : (null, $"background position {index} is below 0");
    }

    static string? Named(IReadOnlyList<string> names, string value) =>
        names.FirstOrDefault(name => string.Equals(name, value, StringComparison.OrdinalIgnoreCase));

    static string Unknown(string kind, string value, IReadOnlyList<string> names) =>
        $"unknown {kind} \"{value}\"; choose one of {string.Join(", ", names)}";

    /// <summary>What the file system says against the options, checked up front so a bad path fails before the window opens.</summary>
    string? FileProblem()
    {
        if (Video is not null && Directory.Exists(Video)) return $"the video \"{Video}\" is a folder; name a video file";
        if (Video is not null && !File.Exists(Video)) return FileProblems.Absent("video", Video);
        if (BackgroundPicture is not null && Directory.Exists(BackgroundPicture)) return $"the background picture \"{BackgroundPicture}\" is a folder; name a picture file";
        if (BackgroundPicture is not null && !File.Exists(BackgroundPicture)) return FileProblems.Absent("background picture", BackgroundPicture);
        if (SaveProject is not null && Directory.Exists(SaveProject)) return $"the project \"{SaveProject}\" is a folder; name a file in it";
        if (Model is not null && RobustVideoMattingModel.FileProblem(Model) is { } modelProblem) return modelProblem;
        return Output is null ? null : OutputProblem(Output) ?? OverwriteProblem();
    }

    /// <summary>File names longer than this many bytes are refused by every common Linux and macOS file system.</summary>
    const int NameLimit = 255;

    /// <summary>
    /// What writing --out would destroy or cannot do, by what the name is on disk: the source itself under another
    /// name (a link, "..", a hard link), or something that is not a file at all (a pipe, a device), which the finished
    /// file's rename would replace.
    /// </summary>
    string? OverwriteProblem()
    {
        var bytes = System.Text.Encoding.UTF8.GetByteCount(Path.GetFileName(Output!));
        if (bytes > NameLimit) return $"the output's file name is {bytes} bytes long; file names may be at most {NameLimit} bytes";
        if (FileIdentity.Of(Output!) is not { } output) return null;
        if (output.Kind != FileKind.Regular)
            return $"the output \"{Output}\" exists and is {KindName(output.Kind)}; name a new file or a regular one to replace";
        foreach (var (what, source) in new[] { ("video", Video), ("background picture", BackgroundPicture) })
            if (source is not null && FileIdentity.Of(source) == output)
                return $"the output \"{Output}\" is the {what} \"{source}\" itself; writing it would destroy the {what}";
        return null;
    }

    static string KindName(FileKind kind) => kind switch
    {
        FileKind.Pipe => "a named pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "something other than a file",
    };

    /// <summary>
    /// The recorder makes missing folders, so the nearest folder that exists must take a new file; a file standing
    /// where a folder should be is named, since the system's own message for it ("not a directory") is obscure.
    /// </summary>
    internal static string? OutputProblem(string output)
    {
        if (Directory.Exists(output) || Path.GetFileName(output).Length == 0) return $"the output \"{output}\" is a folder; name a file in it";
        var folder = Path.GetDirectoryName(output);
        while (folder is not null && !Directory.Exists(folder))
        {
            if (File.Exists(folder)) return $"the output folder cannot be made: \"{folder}\" is a file, not a folder";
            folder = Path.GetDirectoryName(folder);
        }
        return folder is null ? $"the output \"{output}\" is on no existing drive" : WriteProblem(folder);
    }

    static string? WriteProblem(string folder)
    {
        try
        {
            var probe = Path.Combine(folder, $".backdrop-write-check-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException)
        {
            return $"the output folder \"{folder}\" cannot be written: {fault.Message}";
        }
    }
}
