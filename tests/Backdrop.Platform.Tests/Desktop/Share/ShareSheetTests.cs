/*
 * Drives the share dialog as a user would, by clicking tiles and pressing keys in a test scene,
 * and checks what it answers, launches, copies and displays. Sheet builds a request whose outside
 * effects are recorded in lists, Show opens it, Choose picks a target and waits for its report,
 * and Confirmed checks the status and closes with Done. The answer arrives when the dialog goes
 * away, not when a target succeeds, so tests look at the answers after closing. xUnit creates a
 * new instance for each test, so the lists and the opener setting start fresh.
 */
using Backdrop.Platform.Desktop.Share;
using Backdrop.Platform.Input;
using Backdrop.Platform.Recording;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.Tests.Desktop.Gallery;

namespace Backdrop.Platform.Tests.Desktop.Share;

public class ShareSheetTests : IDisposable
{
    const string Link = "https://backdrop.example/get";
    readonly GalleryHome _home = new();
    readonly GalleryScene _screen = new();
    readonly List<(ShareResult Result, string? Target)> _answers = new();
    /// <summary>
    /// Input is what the program would get on standard input; it stays null for openers, which
    /// receive arguments only.
    /// </summary>
    readonly List<(string Program, string[] Arguments, string? Input)> _launched = new();
    readonly List<string> _copied = new();
    bool _launcherWorks = true;
    /// <summary>
    /// The program really run in place of the desktop opener: "true" exits with success, "false"
    /// with failure, and a path that does not exist cannot start at all. The lambda in Sheet reads
    /// the field at launch, so a test may change it while the dialog is open.
    /// </summary>
    string _opener = "true";

    public void Dispose() => _home.Dispose();

    /// <summary>A request like the export's: one file, subject, text and link, with every program start recorded instead of run.</summary>
    ShareSheet Sheet(string file, Action<string>? clipboard = null, string path = "", string? mime = null)
    {
        // The environment answers only PATH, empty by default, so clipboard tools installed on the
        // test machine cannot change which targets are offered.
        var sheet = new ShareSheet(_screen.Engine)
        {
            Launcher = (info, input) =>
            {
                _launched.Add((info.FileName, info.ArgumentList.ToArray(), input));
                return _launcherWorks;
            },
            // The desktop's opener is recorded, then played by a real program that succeeds or fails as it would.
            Opener = info =>
            {
                _launched.Add((info.FileName, info.ArgumentList.ToArray(), null));
                info.FileName = _opener;
                return ShareCommands.RunAsync(info);
            },
            Clipboard = clipboard,
            Environment = name => name == "PATH" ? path : null,
        };
        return sheet.AddFile(file, mime).SetSubject("green.mp4").SetText("Hello world!").SetUrl(Link).SetCallback((result, target) => _answers.Add((result, target)));
    }

    ShareDialog Show(ShareSheet sheet)
    {
        sheet.Show();
        _screen.Frame();
        // Opening the dialog must not answer by itself; this also guards against leftovers when a
        // test shows a second sheet.
        Assert.Empty(_answers);
        return sheet.Dialog!;
    }

    [Theory]
    [InlineData("done")]
    [InlineData("escape")]
    public void Done_and_Escape_before_any_choice_answer_not_shared_and_start_nothing(string how)
    {
        // A clipboard is supplied so that the empty copy list below shows restraint rather than a
        // missing destination.
        var dialog = Show(Sheet(_home.Put("clip.mp4", "Videos/green.mp4"), _copied.Add));

        if (how == "escape") _screen.Press(Key.Escape);
        else _screen.Click(dialog.DoneButton);

        Assert.Equal([(ShareResult.NotShared, null)], _answers);
        Assert.Empty(_launched);
        Assert.Empty(_copied);
        Assert.True(dialog.IsDestroyed);
    }

    [Fact]
    public void Opening_the_file_hands_its_path_to_the_desktop_opener_as_one_argument()
    {
        // Quotes, a command substitution, a semicolon and a dash would be split or run if the path
        // went through a shell command line; here it must arrive unchanged as a single argument.
        var file = _home.Put("clip.mp4", "Videos/take \"1\" $(ls); -y.mp4");
        var dialog = Show(Sheet(file));

        Choose(dialog, ShareSheet.OpenTargetName);
        Confirmed(dialog, "Opened take \"1\" $(ls); -y.mp4.");

        Assert.Equal([(ShareResult.Shared, ShareSheet.OpenTargetName)], _answers);
        AssertLaunched(Opener, [file], null);
    }

    [Fact]
    public void Showing_in_the_folder_opens_the_folder_that_holds_the_file()
    {
        var dialog = Show(Sheet(_home.Put("clip.mp4", "Videos/green.mp4")));

        Choose(dialog, ShareSheet.RevealTargetName);
        Confirmed(dialog, "Opened the folder that holds green.mp4.");

        Assert.Equal([(ShareResult.Shared, ShareSheet.RevealTargetName)], _answers);
        // The argument is the containing folder, not the file.
        AssertLaunched(Opener, [_home.Videos], null);
    }

    [Theory]
    [InlineData(ShareSheet.CopyPathTargetName, "path")]
    [InlineData(ShareSheet.CopyLinkTargetName, "link")]
    public void Copying_puts_the_path_or_the_link_on_the_clipboard_the_host_gave(string target, string what)
    {
        var file = _home.Put("clip.mp4", "Videos/green.mp4");
        var dialog = Show(Sheet(file, _copied.Add));

        Choose(dialog, target);
        Confirmed(dialog, what == "path" ? "Path copied." : "Link copied.");

        Assert.Equal([(ShareResult.Shared, target)], _answers);
        Assert.Equal([what == "path" ? file : Link], _copied);
        Assert.Empty(_launched);
    }

    [Fact]
    public void Without_a_host_clipboard_the_path_goes_to_a_clipboard_tool_on_its_standard_input()
    {
        var tools = Path.Combine(_home.Root, "bin");
        var xclip = Path.Combine(tools, "xclip");
        Directory.CreateDirectory(tools);
        // An empty file is enough, because the launcher records the start instead of running it;
        // the sheet only has to find the tool in the PATH folder.
        File.WriteAllText(xclip, "");
        var file = _home.Put("clip.mp4", "Videos/green.mp4");
        var dialog = Show(Sheet(file, clipboard: null, path: tools));

        Choose(dialog, ShareSheet.CopyPathTargetName);
        Confirmed(dialog, "Path copied.");

        Assert.Equal([(ShareResult.Shared, ShareSheet.CopyPathTargetName)], _answers);
        // The path travels as standard input, so the arguments hold nothing but the selection
        // options.
        AssertLaunched(xclip, ["-selection", "clipboard"], file);
    }

    [Theory]
    [InlineData("clip.mp4", null, ShareSheet.OpenTargetName)]
    [InlineData("picture.png", null, ShareSheet.OpenImageTargetName)]
    [InlineData("notes.txt", null, ShareSheet.OpenFileTargetName)]
    [InlineData("notes.txt", "video/mp4", ShareSheet.OpenTargetName)]
    public void The_targets_name_what_opening_will_start_and_copying_is_offered_only_with_a_clipboard(string media, string? mime, string openName)
    {
        // Stored without an extension, so the first three rows depend on content. The last row
        // passes text with a video MIME type and expects the video wording, so a given type
        // outranks the content.
        var file = _home.Put(media, "shared");
        var withoutClipboard = Sheet(file, mime: mime);
        var withClipboard = Sheet(file, _copied.Add, mime: mime);

        Assert.Equal([openName, ShareSheet.RevealTargetName], Show(withoutClipboard).TargetNames);
        Assert.Equal([openName, ShareSheet.RevealTargetName, ShareSheet.CopyPathTargetName, ShareSheet.CopyLinkTargetName], Show(withClipboard).TargetNames);
    }

    /// <summary>
    /// Columns are the program played as opener, the target clicked, whether a clipboard exists,
    /// and the expected status. FILE stands for the path, which is known only once the test has
    /// created its file.
    /// </summary>
    public static TheoryData<string, string, bool, string> Openers => new()
    {
        { "false", ShareSheet.OpenTargetName, false, "No program opens video files here; the file is FILE." },
        { "false", ShareSheet.OpenTargetName, true, "No program opens video files here — the path is copied instead." },
        { "/nowhere/xdg-open", ShareSheet.OpenTargetName, true, "No program opens video files here — the path is copied instead." },
        { "false", ShareSheet.RevealTargetName, true, "No file manager opens folders here — the path is copied instead." },
    };

    /// <summary>An opener that fails or cannot start is not taken for one that opened the file: the dialog says so and stays.</summary>
    [Theory]
    [MemberData(nameof(Openers))]
    public void An_opener_that_fails_is_reported_as_such_and_the_path_is_copied_instead(string opener, string target, bool clipboard, string status)
    {
        _opener = opener;
        var file = _home.Put("clip.mp4", "Videos/green.mp4");
        var dialog = Show(Sheet(file, clipboard ? _copied.Add : null));

        Choose(dialog, target);

        // A failed opener leaves the dialog open and unanswered, so the user can try another
        // target.
        Assert.Empty(_answers);
        Assert.False(dialog.IsDestroyed);
        Assert.Equal(status.Replace("FILE", file), dialog.StatusText);
        Assert.Equal(clipboard ? [file] : [], _copied);
        _screen.Click(dialog.DoneButton);
        // The fallback copy does not count as sharing: even in the rows where the path reached the
        // clipboard, Done answers NotShared with no target.
        Assert.Equal([(ShareResult.NotShared, null)], _answers);
    }

    [Fact]
    public void The_subject_and_the_message_are_edited_in_the_dialog_and_the_sheet_holds_what_was_typed()
    {
        var sheet = Sheet(_home.Put("clip.mp4", "Videos/green.mp4"));
        var dialog = Show(sheet);
        var subject = dialog.SceneObject.Find("Subject field")!.GetComponent<Backdrop.Platform.UI.TextInputField>()!;
        var message = dialog.SceneObject.Find("Message field")!.GetComponent<Backdrop.Platform.UI.TextInputField>()!;
        Assert.Equal(("green.mp4", "Hello world!"), (subject.Text, message.Text));

        _screen.Click(subject);
        // The click leaves the caret at the end of the text, so Backspace turns "green.mp4" into
        // "green.mp" before the typed words are added.
        _screen.Press(Key.Backspace);
        _screen.Type(" — take two");
        // Set through the property rather than by keys, so the sheet has to follow the field's
        // text however it changes.
        message.Text = "Made with Backdrop";

        Assert.Equal(("green.mp — take two", "Made with Backdrop"), (sheet.Subject, sheet.Text));
    }

    [Fact]
    public void The_dialog_stays_through_several_targets_and_Done_answers_with_the_last_that_worked()
    {
        var dialog = Show(Sheet(_home.Put("clip.mp4", "Videos/green.mp4"), _copied.Add));

        Choose(dialog, ShareSheet.CopyPathTargetName);
        Choose(dialog, ShareSheet.OpenTargetName);
        // Only the third target fails. The answer must then name the second, the last that worked,
        // and not the first or the one tried last.
        _opener = "false";
        Choose(dialog, ShareSheet.RevealTargetName);
        Assert.StartsWith("No file manager opens folders here", dialog.StatusText);
        _screen.Press(Key.Escape);

        Assert.Equal([(ShareResult.Shared, ShareSheet.OpenTargetName)], _answers);
    }

    /// <summary>The still holds the whole frame at its own shape, what is left of it clear, rather than a crop to the well.</summary>
    [Theory]
    [InlineData(36, 64, "left and right")]
    [InlineData(64, 36, "top and bottom")]
    [InlineData(80, 50, "none")]
    public void The_still_shows_the_video_whole_at_its_own_shape(int width, int height, string clear)
    {
        var file = Path.Combine(_home.Videos, "shape.mp4");
        // The clip is generated here instead of copied by the home, so its folder has to be
        // created before ffmpeg writes into it.
        Directory.CreateDirectory(_home.Videos);
        Backdrop.Platform.Tests.Ffmpeg.TestClips.RunFfmpeg(["-f", "lavfi", "-i", $"color=c=white:s={width}x{height}:r=10", "-frames:v", "3", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", file]);
        var dialog = Show(Sheet(file));
        var view = dialog.SceneObject.Find("Picture")!.GetComponent<Backdrop.Platform.UI.TextureView>()!;
        // The still is made in the background and the view is enabled once it is there, so reading
        // the texture earlier would find nothing to check.
        Assert.True(_screen.FramesUntil(() => view.Enabled), "the still arrived");

        var still = view.Texture!;
        var pixels = still.GetPixels().ToArray();
        // Pixels are four bytes each, row by row, with alpha last: in a still 100 wide, point (1,
        // 2) has its alpha at (2 * 100 + 1) * 4 + 3 = 807.
        byte Alpha(int x, int y) => pixels[(y * still.Width + x) * 4 + 3];
        var (w, h) = (still.Width, still.Height);
        // Samples one pixel in from the left edge and from the top edge, each at the middle of the
        // other axis. A 36x64 clip is narrower than the still, so its left sample is clear; 64x36
        // is wider, so its top one is; 80x50 fills both.
        var sides = (Alpha(1, h / 2) == 0, Alpha(w / 2, 1) == 0) switch
        {
            (true, false) => "left and right",
            (false, true) => "top and bottom",
            (false, false) => "none",
            _ => "all",
        };
        Assert.Equal(clear, sides);
        Assert.Equal(255, Alpha(w / 2, h / 2));
        // The view must have the still's proportions to two decimals, or the picture would be
        // stretched on screen. The "is var size" pattern only names the value for use twice, so
        // the 0 is never reached.
        Assert.Equal((float)w / h, ((Backdrop.Platform.UI.RectTransform)view.SceneObject.Transform).Size is var size ? size.X / size.Y : 0, 2);
    }

    /// <summary>Clicks a target's tile and waits for what it reports.</summary>
    void Choose(ShareDialog dialog, string target)
    {
        _screen.Click(dialog.TileOf(target));
        // Targets finish asynchronously, so frames are run until the dialog is no longer busy; one
        // more lets the result settle before callers read it.
        Assert.True(_screen.FramesUntil(() => !dialog.IsBusy), "the target reported");
        _screen.Frame();
    }

    /// <summary>A target that worked says so and leaves the dialog open until Done.</summary>
    void Confirmed(ShareDialog dialog, string status)
    {
        // Checked before Done is clicked, since that click delivers the answer the calling test
        // goes on to compare.
        Assert.Empty(_answers);
        Assert.False(dialog.IsDestroyed);
        Assert.Equal(status, dialog.StatusText);
        _screen.Click(dialog.DoneButton);
        Assert.True(dialog.IsDestroyed);
    }

    [Fact]
    public void Leaving_the_screen_while_the_dialog_is_open_answers_unknown()
    {
        Show(Sheet(_home.Put("clip.mp4", "Videos/green.mp4")));

        // Changing scene removes the dialog without a decision by the user, hence Unknown instead
        // of NotShared.
        _screen.Engine.LoadScene("elsewhere", _ => { });
        _screen.Frame();

        Assert.Equal([(ShareResult.Unknown, null)], _answers);
    }

    [Fact]
    public void A_request_is_shown_once_and_only_with_something_in_it()
    {
        var sheet = Sheet(_home.Put("clip.mp4", "Videos/green.mp4"));
        sheet.Show();

        // The first Show uses up the request; a sheet with nothing added is refused on its first.
        Assert.Throws<InvalidOperationException>(sheet.Show);
        Assert.Throws<InvalidOperationException>(new ShareSheet(_screen.Engine).Show);
    }

    void AssertLaunched(string program, string[] arguments, string? input)
    {
        // Single also proves that no second program was started along the way.
        var launched = Assert.Single(_launched);
        Assert.Equal(program, launched.Program);
        Assert.Equal(arguments, launched.Arguments);
        Assert.Equal(input, launched.Input);
    }

    static string Opener => OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}
