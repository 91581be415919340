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
    readonly List<(string Program, string[] Arguments, string? Input)> _launched = new();
    readonly List<string> _copied = new();
    bool _launcherWorks = true;

    public void Dispose() => _home.Dispose();

    /// <summary>A request like the export's: one file, subject, text and link, with every program start recorded instead of run.</summary>
    ShareSheet Sheet(string file, Action<string>? clipboard = null, string path = "", string? mime = null)
    {
        var sheet = new ShareSheet(_screen.Engine)
        {
            Launcher = (info, input) =>
            {
                _launched.Add((info.FileName, info.ArgumentList.ToArray(), input));
                return _launcherWorks;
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
        Assert.Empty(_answers);
        return sheet.Dialog!;
    }

    [Theory]
    [InlineData("done")]
    [InlineData("escape")]
    public void Done_and_Escape_before_any_choice_answer_not_shared_and_start_nothing(string how)
    {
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
        var file = _home.Put("clip.mp4", "Videos/take \"1\" $(ls); -y.mp4");
        var dialog = Show(Sheet(file));

        _screen.Click(dialog.TileOf(ShareSheet.OpenTargetName));
        Confirmed(dialog, "Opening take \"1\" $(ls); -y.mp4.");

        Assert.Equal([(ShareResult.Shared, ShareSheet.OpenTargetName)], _answers);
        AssertLaunched(Opener, [file], null);
    }

    [Fact]
    public void Showing_in_the_folder_opens_the_folder_that_holds_the_file()
    {
        var dialog = Show(Sheet(_home.Put("clip.mp4", "Videos/green.mp4")));

        _screen.Click(dialog.TileOf(ShareSheet.RevealTargetName));
        Confirmed(dialog, "Opening the folder that holds green.mp4.");

        Assert.Equal([(ShareResult.Shared, ShareSheet.RevealTargetName)], _answers);
        AssertLaunched(Opener, [_home.Videos], null);
    }

    [Theory]
    [InlineData(ShareSheet.CopyPathTargetName, "path")]
    [InlineData(ShareSheet.CopyLinkTargetName, "link")]
    public void Copying_puts_the_path_or_the_link_on_the_clipboard_the_host_gave(string target, string what)
    {
        var file = _home.Put("clip.mp4", "Videos/green.mp4");
        var dialog = Show(Sheet(file, _copied.Add));

        _screen.Click(dialog.TileOf(target));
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
        File.WriteAllText(xclip, "");
        var file = _home.Put("clip.mp4", "Videos/green.mp4");
        var dialog = Show(Sheet(file, clipboard: null, path: tools));

        _screen.Click(dialog.TileOf(ShareSheet.CopyPathTargetName));
        Confirmed(dialog, "Path copied.");

        Assert.Equal([(ShareResult.Shared, ShareSheet.CopyPathTargetName)], _answers);
        AssertLaunched(xclip, ["-selection", "clipboard"], file);
    }

    [Theory]
    [InlineData("clip.mp4", null, ShareSheet.OpenTargetName)]
    [InlineData("picture.png", null, ShareSheet.OpenImageTargetName)]
    [InlineData("notes.txt", null, ShareSheet.OpenFileTargetName)]
    [InlineData("notes.txt", "video/mp4", ShareSheet.OpenTargetName)]
    public void The_targets_name_what_opening_will_start_and_copying_is_offered_only_with_a_clipboard(string media, string? mime, string openName)
    {
        var file = _home.Put(media, "shared");
        var withoutClipboard = Sheet(file, mime: mime);
        var withClipboard = Sheet(file, _copied.Add, mime: mime);

        Assert.Equal([openName, ShareSheet.RevealTargetName], Show(withoutClipboard).TargetNames);
        Assert.Equal([openName, ShareSheet.RevealTargetName, ShareSheet.CopyPathTargetName, ShareSheet.CopyLinkTargetName], Show(withClipboard).TargetNames);
    }

    [Fact]
    public void A_target_that_cannot_start_says_so_and_the_dialog_stays_for_another_choice()
    {
        _launcherWorks = false;
        var dialog = Show(Sheet(_home.Put("clip.mp4", "Videos/green.mp4")));

        _screen.Click(dialog.TileOf(ShareSheet.OpenTargetName));

        Assert.Empty(_answers);
        Assert.False(dialog.IsDestroyed);
        Assert.Contains("Could not start", dialog.StatusText);
        _screen.Click(dialog.DoneButton);
        Assert.Equal([(ShareResult.NotShared, null)], _answers);
    }

    [Fact]
    public void The_dialog_stays_through_several_targets_and_Done_answers_with_the_last_that_worked()
    {
        var dialog = Show(Sheet(_home.Put("clip.mp4", "Videos/green.mp4"), _copied.Add));

        _screen.Click(dialog.TileOf(ShareSheet.CopyPathTargetName));
        _screen.Click(dialog.TileOf(ShareSheet.OpenTargetName));
        _launcherWorks = false;
        _screen.Click(dialog.TileOf(ShareSheet.RevealTargetName));
        Assert.Contains("Could not start", dialog.StatusText);
        _screen.Press(Key.Escape);

        Assert.Equal([(ShareResult.Shared, ShareSheet.OpenTargetName)], _answers);
    }

    /// <summary>A target that worked says so and leaves the dialog open until Done.</summary>
    void Confirmed(ShareDialog dialog, string status)
    {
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

        _screen.Engine.LoadScene("elsewhere", _ => { });
        _screen.Frame();

        Assert.Equal([(ShareResult.Unknown, null)], _answers);
    }

    [Fact]
    public void A_request_is_shown_once_and_only_with_something_in_it()
    {
        var sheet = Sheet(_home.Put("clip.mp4", "Videos/green.mp4"));
        sheet.Show();

        Assert.Throws<InvalidOperationException>(sheet.Show);
        Assert.Throws<InvalidOperationException>(new ShareSheet(_screen.Engine).Show);
    }

    void AssertLaunched(string program, string[] arguments, string? input)
    {
        var launched = Assert.Single(_launched);
        Assert.Equal(program, launched.Program);
        Assert.Equal(arguments, launched.Arguments);
        Assert.Equal(input, launched.Input);
    }

    static string Opener => OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}
