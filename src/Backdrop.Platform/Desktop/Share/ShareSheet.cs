using System.Diagnostics;
using Backdrop.Platform.Desktop.Gallery;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Desktop.Share;

/// <summary>
/// A share request: files, a subject, a text and a link, shown in the in-app share dialog, whose targets open the
/// file in the desktop's player, show it in its folder or copy its path or the link. Each target says what it did
/// and the dialog stays until Done. The callback comes once, later, on the main thread: (Shared, the target chosen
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
    readonly List<ShareFile> _files = new();
    Action<ShareResult, string?>? _callback;
    ShareDialog? _dialog;

    public ShareSheet(Engine engine)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Clipboard = engine.Services.Clipboard;
    }

    /// <summary>Starts a target's program with the text for its standard input, if any; true when it started. Tests replace it.</summary>
    public Func<ProcessStartInfo, string?, bool> Launcher { get; set; } = ShareCommands.Start;

    /// <summary>
    /// This sheet's clipboard: the engine's (the window's) unless set; null means a clipboard tool (wl-copy, xclip,
    /// xsel, pbcopy) through <see cref="Launcher"/>.
    /// </summary>
    public Action<string>? Clipboard { get; set; }

    /// <summary>Where clipboard tools are looked up; tests give their own PATH.</summary>
    public Func<string, string?> Environment { get; set; } = System.Environment.GetEnvironmentVariable;

    public IReadOnlyList<ShareFile> Files => _files;
    public string? Subject { get; private set; }
    public string? Text { get; private set; }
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
            var name = Path.GetFileName(_files[0].Path);
            targets.Add(new ShareTarget(OpenName(_files[0]), Rendering.Icon.Play, () => Launch(_files.Select(f => ShareCommands.Open(f.Path))), $"Opening {name}."));
            targets.Add(new ShareTarget(RevealTargetName, Rendering.Icon.Folder, () => Launch([ShareCommands.Reveal(_files[0].Path)]),
                $"Opening the folder that holds {name}."));
        }
        if (!CanCopy) return targets;
        if (_files.Count > 0) targets.Add(new ShareTarget(CopyPathTargetName, Rendering.Icon.Text, () => Copy(string.Join('\n', _files.Select(f => f.Path))), "Path copied."));
        if (Url is { } url) targets.Add(new ShareTarget(CopyLinkTargetName, Rendering.Icon.Share, () => Copy(url), "Link copied."));
        return targets;
    }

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

    string? Launch(IEnumerable<ProcessStartInfo> commands)
    {
        foreach (var command in commands)
            if (!Launcher(command, null)) return $"Could not start {Path.GetFileName(command.FileName)}; is it installed?";
        return null;
    }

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
