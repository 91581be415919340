using System.Diagnostics;
using Backdrop.Platform.Desktop.Gallery;
using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Desktop.Share;

/// <summary>
/// A share request: files, a subject, a text and a link, shown in the in-app share dialog, whose targets open the
/// file in the desktop's player, show it in its folder or copy its path or the link. Each target says what it did,
/// as the desktop's opener reports it (an opener that finds no program for the file fails, and the path is copied
/// instead), and the dialog stays until Done. The subject and text can be edited there. The callback comes once, later, on the main thread: (Shared, the target chosen
/// last) or (NotShared, null) when Done closes it, (Unknown, null) when the dialog went away with its screen.
/// </summary>
public sealed class ShareSheet
{
    public const string OpenTargetName = "Open in video player";
    public const string OpenImageTargetName = "Open in image viewer";
    public const string OpenFileTargetName = "Open with default app";
    public const string RevealTargetName = "Show in folder";
    public const string CopyPathTargetName = "Copy path";
    public const string CopyLinkTargetName = "Copy link";

    readonly Engine _engine;

    /// <summary>The ffmpeg that takes the dialog's still of a shared video.</summary>
    internal FfmpegTools Tools { get; }
    readonly List<ShareFile> _files = new();
    Action<ShareResult, string?>? _callback;
    ShareDialog? _dialog;

    public ShareSheet(Engine engine, FfmpegTools? tools = null)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Tools = tools ?? FfmpegTools.FromEnvironment();
        Clipboard = engine.Services.Clipboard;
    }

    /// <summary>Starts a clipboard tool with the text for its standard input; true when it started. Tests replace it.</summary>
    public Func<ProcessStartInfo, string?, bool> Launcher { get; set; } = ShareCommands.Start;

    /// <summary>Runs the desktop's opener and hands back its exit code, or null when it could not start. Tests point it elsewhere.</summary>
    public Func<ProcessStartInfo, Task<int?>> Opener { get; set; } = ShareCommands.RunAsync;

    /// <summary>
    /// This sheet's clipboard: the engine's (the window's) unless set; null means a clipboard tool (wl-copy, xclip,
    /// xsel, pbcopy) through <see cref="Launcher"/>.
    /// </summary>
    public Action<string>? Clipboard { get; set; }

    /// <summary>Where clipboard tools are looked up; tests give their own PATH.</summary>
    public Func<string, string?> Environment { get; set; } = System.Environment.GetEnvironmentVariable;

    public IReadOnlyList<ShareFile> Files => _files;
    /// <summary>The subject and text as set, or as the user edited them in the dialog.</summary>
    public string? Subject { get; internal set; }
    public string? Text { get; internal set; }
    public string? Url { get; private set; }

    /// <summary>The dialog while it is open.</summary>
    internal ShareDialog? Dialog => _dialog is { IsDestroyed: false } open ? open : null;

    public ShareSheet AddFile(string path, string? mime = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _files.Add(new ShareFile(Path.GetFullPath(path), mime));
        return this;
    }

    public ShareSheet SetSubject(string subject) => Set(() => Subject = subject);
    public ShareSheet SetText(string text) => Set(() => Text = text);
    public ShareSheet SetUrl(string url) => Set(() => Url = url);

    public ShareSheet SetCallback(Action<ShareResult, string?> callback)
    {
        _callback = callback ?? throw new ArgumentNullException(nameof(callback));
        return this;
    }

    /// <summary>Opens the dialog over the engine's current screen; a sheet is shown once.</summary>
    public void Show()
    {
        if (_dialog is not null) throw new InvalidOperationException("This share request has been shown already; make a new one.");
        if (_files.Count == 0 && Text is null && Url is null && Subject is null)
            throw new InvalidOperationException("There is nothing to share: add a file, a text or a link first.");
        _dialog = ShareDialog.Open(_engine, this, Targets(), Answer);
    }

    void Answer(ShareResult result, string? target)
    {
        if (_callback is { } callback) _engine.Post(() => callback(result, target));
    }

    IReadOnlyList<ShareTarget> Targets()
    {
        var targets = new List<ShareTarget>();
        if (_files.Count > 0)
        {
            var file = _files[0];
            var name = Path.GetFileName(file.Path);
            targets.Add(new ShareTarget(OpenName(file), Rendering.Icon.Play,
                () => OpenAsync(_files.Select(f => ShareCommands.Open(f.Path)), $"Opened {name}.", $"No program opens {KindWord(file)} files here")));
            targets.Add(new ShareTarget(RevealTargetName, Rendering.Icon.Folder,
                () => OpenAsync([ShareCommands.Reveal(file.Path)], $"Opened the folder that holds {name}.", "No file manager opens folders here")));
        }
        if (!CanCopy) return targets;
        if (_files.Count > 0) targets.Add(new ShareTarget(CopyPathTargetName, Rendering.Icon.Text, () => Task.FromResult(ShareOutcome.Of(Copy(PathsText), "Path copied."))));
        if (Url is { } url) targets.Add(new ShareTarget(CopyLinkTargetName, Rendering.Icon.Share, () => Task.FromResult(ShareOutcome.Of(Copy(url), "Link copied."))));
        return targets;
    }

    string PathsText => string.Join('\n', _files.Select(f => f.Path));

    /// <summary>
    /// Believes the opener only when it says it worked: xdg-open starts and then fails when no program is set for the
    /// file. Then the path goes on the clipboard, so the user can open it by hand, and the words say so.
    /// </summary>
    async Task<ShareOutcome> OpenAsync(IEnumerable<ProcessStartInfo> commands, string done, string nothingOpens)
    {
        foreach (var command in commands)
        {
            if (await Opener(command).ConfigureAwait(true) == 0) continue;
            var copied = CanCopy && Copy(PathsText) is null;
            return new ShareOutcome(false, copied ? nothingOpens + " — the path is copied instead." : $"{nothingOpens}; the file is {_files[0].Path}.");
        }
        return new ShareOutcome(true, done);
    }

    static string KindWord(ShareFile file) => OpenName(file) switch
    {
        OpenTargetName => "video",
        OpenImageTargetName => "picture",
        _ => "such",
    };

    /// <summary>What opening the first file will start, by its MIME type when given, else by its content.</summary>
    internal static string OpenName(ShareFile file)
    {
        var kind = file.Mime switch
        {
            null => MediaKindDetector.Of(file.Path),
            var mime when mime.StartsWith("video/", StringComparison.OrdinalIgnoreCase) => MediaKind.Video,
            var mime when mime.StartsWith("image/", StringComparison.OrdinalIgnoreCase) => MediaKind.Image,
            _ => MediaKind.Other,
        };
        return kind switch { MediaKind.Video => OpenTargetName, MediaKind.Image => OpenImageTargetName, _ => OpenFileTargetName };
    }

    bool CanCopy => Clipboard is not null || ShareCommands.Clipboard(Environment) is not null;

    string? Copy(string text)
    {
        if (Clipboard is { } clipboard)
        {
            clipboard(text);
            return null;
        }
        if (ShareCommands.Clipboard(Environment) is not { } tool) return "No clipboard tool was found (install wl-clipboard, xclip or xsel).";
        return Launcher(tool, text) ? null : $"Could not start {Path.GetFileName(tool.FileName)} to copy.";
    }

    ShareSheet Set(Action set)
    {
        set();
        return this;
    }
}
