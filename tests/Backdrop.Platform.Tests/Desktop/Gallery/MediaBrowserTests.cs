/*
 * Runs the media browser in pick mode from end to end, with real files in a throwaway home folder
 * and injected pointer and keyboard input. A test puts its files in place first, opens a pick
 * through PickImage or the gallery, and then acts on the tiles, keys or path field. The pick calls
 * Answer on some later frame, so the tests step the screen before they read _answers. A null there
 * means that the pick ended with no path.
 */
using Backdrop.Platform.Desktop.Gallery;
using Backdrop.Platform.Input;
using Backdrop.Platform.Recording;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Tests.Desktop.Gallery;

public class MediaBrowserTests : IDisposable
{
    readonly GalleryHome _home = new();
    readonly GalleryScene _screen = new();
    readonly MediaGallery _gallery;
    readonly List<string?> _answers = new();
    /// <summary>
    /// The engine's frame count when Answer last ran; -1 until then.
    /// </summary>
    int _answeredInStep = -1;

    public MediaBrowserTests() => _gallery = new MediaGallery(_screen.Engine, _home.Folders);

    public void Dispose() => _home.Dispose();

    /// <summary>
    /// Opens an image pick and returns its browser after one frame. Files must be in place before
    /// this call for the listing to show them.
    /// </summary>
    MediaBrowser PickImage()
    {
        var permission = _gallery.PickImage(Answer, "Select a background image", "image/*");
        Assert.Equal(GalleryPermission.Granted, permission);
        return Opened();
    }

    /// <summary>
    /// Must run before any answer has come, since it first checks that the list is empty; this also
    /// shows that the pick did not call back from inside its own call.
    /// </summary>
    MediaBrowser Opened()
    {
        Assert.Empty(_answers);
        var browser = Assert.IsType<MediaBrowser>(_gallery.OpenBrowser);
        _screen.Frame();
        return browser;
    }

    void Answer(string? path)
    {
        _answers.Add(path);
        _answeredInStep = (int)_screen.Engine.Clock.FrameCount;
    }

    /// <summary>
    /// Finds the tile by its entry's name. Tiles exist only for entries in view, so one scrolled
    /// out of sight ends in the exception.
    /// </summary>
    RectTransform Tile(MediaBrowser browser, string name) =>
        browser.TileOf(browser.Entries.ToList().FindIndex(entry => entry.Name == name)) ?? throw new InvalidOperationException($"No tile shows {name}.");

    [Fact]
    public void A_pick_returns_at_once_and_calls_back_on_a_later_frame_with_the_file_double_clicked()
    {
        _home.Put("picture.png", "Pictures/a.png");
        var picked = _home.Put("photo.jpg", "Pictures/b.jpg");
        var browser = PickImage();

        // A double click is four frames, press and release twice. The frame count compared below
        // shows that the answer came on the last frame stepped and not on some earlier one.
        _screen.DoubleClick(Tile(browser, "b.jpg"));

        Assert.Equal([picked], _answers);
        Assert.Equal(_screen.Engine.Clock.FrameCount, _answeredInStep);
        Assert.True(browser.IsDestroyed);
        Assert.Null(_gallery.OpenBrowser);
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("close")]
    [InlineData("escape")]
    public void Cancel_the_close_button_and_Escape_answer_with_no_path(string how)
    {
        _home.Put("picture.png", "Pictures/a.png");
        var browser = PickImage();
        // Selects a file first, so that the null below proves the selection is dropped on leaving
        // and not handed over.
        _screen.Click(Tile(browser, "a.png"));

        if (how == "escape") _screen.Press(Key.Escape);
        else _screen.Click(how == "cancel" ? browser.View.Cancel : browser.View.Close);

        Assert.Equal([null], _answers);
        Assert.True(browser.IsDestroyed);
    }

    [Fact]
    public void A_single_click_only_selects_and_Open_picks_the_selection()
    {
        var picked = _home.Put("clip.mp4", "Videos/take.mp4");
        Assert.Equal(GalleryPermission.Granted, _gallery.PickVideo(Answer, "Select a foreground video", "video/*"));
        var browser = Opened();
        // Nothing is selected yet, so there is nothing for Open to pick.
        Assert.False(browser.View.Open.Interactable);

        _screen.Click(Tile(browser, "take.mp4"));
        // About two thirds of a second at 60 frames a second, enough for a mistaken late answer to
        // show up.
        _screen.Frames(40);

        Assert.Empty(_answers);
        Assert.Equal("take.mp4", browser.Selected?.Name);
        Assert.True(browser.View.Open.Interactable);
        _screen.Click(browser.View.Open);
        Assert.Equal([picked], _answers);
    }

    [Fact]
    public void Double_clicking_a_folder_enters_it_and_Backspace_comes_back_with_that_folder_selected()
    {
        var inside = _home.Put("picture.png", "Pictures/Trips/beach.png");
        _home.Put("picture.png", "Pictures/top.png");
        var browser = PickImage();

        _screen.DoubleClick(Tile(browser, "Trips"));
        Assert.Equal(Path.GetDirectoryName(inside), browser.Folder);
        Assert.Equal(["beach.png"], browser.Entries.Select(entry => entry.Name));

        _screen.Press(Key.Backspace);
        Assert.Equal(_home.Pictures, browser.Folder);
        // Going up selects the folder just left, so the user keeps their place in the parent's
        // listing.
        Assert.Equal("Trips", browser.Selected?.Name);
        Assert.Empty(_answers);
    }

    /// <summary>
    /// Starts two levels down, in Pictures/Trips/Day. Two presses climb to Pictures whether they
    /// share a frame or come from a held key that repeats; with a text field focused the folder
    /// does not change at all.
    /// </summary>
    [Theory]
    [InlineData("two presses in one frame", "Pictures")]
    [InlineData("a held key and its repeat", "Pictures")]
    [InlineData("the path field focused", "Pictures/Trips/Day")]
    [InlineData("another field in the window focused", "Pictures/Trips/Day")]
    public void Backspace_goes_up_a_folder_per_press_and_only_while_no_field_has_the_keys(string how, string folder)
    {
        _home.Put("picture.png", "Pictures/Trips/Day/beach.png");
        // A field outside the browser, to show that focus anywhere in the window keeps Backspace
        // from the listing.
        var other = _screen.Add("search", new Backdrop.Platform.Rendering.Rect(10, 10, 200, 40)).AddComponent(new TextInputField());
        var browser = PickImage();
        _screen.DoubleClick(Tile(browser, "Trips"));
        _screen.DoubleClick(Tile(browser, "Day"));
        Assert.Equal(Path.Combine(_home.Pictures, "Trips", "Day"), browser.Folder);

        if (how == "the path field focused") browser.View.PathField.Select();
        if (how == "another field in the window focused") other.Select();
        _screen.Frame();
        if (how == "a held key and its repeat")
        {
            // KeysDown keeps its content from frame to frame, while KeyPresses holds the strokes
            // of one frame. The second frame therefore adds only the repeat, with the key still
            // down.
            _screen.Frame(s => { s.KeysDown.Add(Key.Backspace); s.KeyPresses.Add(Key.Backspace); });
            _screen.Frame(s => s.KeyPresses.Add(Key.Backspace));
            _screen.Frame(s => s.KeysDown.Remove(Key.Backspace));
        }
        else _screen.Frame(s => { s.KeysPressed.Add(Key.Backspace); s.KeyPresses.AddRange([Key.Backspace, Key.Backspace]); });

        Assert.Equal(Path.Combine(_home.Root, folder), browser.Folder);
        Assert.Empty(_answers);
    }

    [Fact]
    public void The_arrows_move_the_selection_and_Enter_picks_it()
    {
        foreach (var name in new[] { "a.png", "b.png", "c.png" }) _home.Put("picture.png", "Pictures/" + name);
        var browser = PickImage();

        // From no selection, three presses to the right reach 0, 1 and 2, and one to the left
        // returns to 1, which is b.png.
        _screen.Press(Key.Right);
        _screen.Press(Key.Right);
        _screen.Press(Key.Right);
        _screen.Press(Key.Left);
        _screen.Press(Key.Enter);

        Assert.Equal([Path.Combine(_home.Pictures, "b.png")], _answers);
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_pause_and_stops_when_let_go()
    {
        // Thirty files leave room for many repeats; index 29 is the last one and the upper limit
        // checked below.
        for (var i = 0; i < 30; i++) _home.Put("picture.png", $"Pictures/{i:00}.png");
        var browser = PickImage();

        // The first frame moves the selection to 0. The next twelve, a fifth of a second, must add
        // nothing, because the pause before repeating has not yet passed.
        _screen.Frame(s => s.KeysDown.Add(Key.Right));
        _screen.Frames(12);
        Assert.Equal(0, browser.SelectedIndex);
        _screen.Frames(30);
        // Read while the key is still down, to compare with the index thirty frames after it is
        // released.
        var reached = browser.SelectedIndex;
        _screen.Frame(s => s.KeysDown.Remove(Key.Right));
        _screen.Frames(30);

        Assert.InRange(reached, 3, 29);
        Assert.Equal(reached, browser.SelectedIndex);
    }

    [Fact]
    public void Control_L_puts_the_keyboard_in_the_path_field_and_the_arrows_then_stay_there()
    {
        _home.Put("picture.png", "Pictures/a.png");
        var browser = PickImage();

        // Control goes down a frame before L, as in a real chord, so that it is already held when
        // L arrives.
        _screen.Frame(s => s.KeysDown.Add(Key.LeftControl));
        _screen.Frame(s => s.KeysDown.Add(Key.L));
        _screen.Frame(s => s.KeysDown.Clear());
        _screen.Press(Key.Right);

        Assert.True(browser.View.PathField.IsFocused);
        // Still -1: the arrow went to the field's caret and not to the listing.
        Assert.Equal(-1, browser.SelectedIndex);
    }

    [Fact]
    public void A_folder_typed_into_the_path_field_is_listed_and_a_typed_file_is_picked()
    {
        var elsewhere = Path.Combine(_home.Root, "Projects", "Shoot");
        var picked = _home.Put("photo.jpg", "Projects/Shoot/still.jpg");
        var browser = PickImage();
        var field = browser.View.PathField;

        _screen.Click(field);
        Assert.True(field.IsFocused, string.Join("\n", _screen.Log));
        // Clears the folder path the field already holds, so that the typed text replaces it
        // instead of being inserted into it.
        field.Text = "";
        _screen.Type("~/Projects/Shoot");
        Assert.Equal("~/Projects/Shoot", field.Text);
        _screen.Press(Key.Enter);

        // The "~" has been expanded to the gallery's home folder, which here is the throwaway one
        // and not the real user's.
        Assert.Equal(elsewhere, browser.Folder);
        Assert.Equal(["still.jpg"], browser.Entries.Select(entry => entry.Name));
        Assert.Empty(_answers);

        _screen.Click(field);
        // A click can leave the caret in the middle of the path, so End moves it behind the last
        // character before the file name is added.
        _screen.Press(Key.End);
        _screen.Type("/still.jpg");
        _screen.Press(Key.Enter);
        Assert.Equal([picked], _answers);
    }

    [Fact]
    public void A_folder_that_does_not_exist_is_reported_and_the_listing_stays()
    {
        _home.Put("picture.png", "Pictures/a.png");
        var browser = PickImage();

        browser.Navigate(Path.Combine(_home.Root, "nowhere"));

        // The listing is replaced only once the new folder is known to exist, so a mistyped path
        // costs the user nothing.
        Assert.Equal(_home.Pictures, browser.Folder);
        Assert.Contains("There is no folder", browser.View.Status.Text);
        Assert.Empty(_answers);
    }

    [Fact]
    public void Subfolders_come_first_then_the_files_the_pick_offers_in_natural_order_without_hidden_ones()
    {
        Directory.CreateDirectory(Path.Combine(_home.Videos, "Raw"));
        Directory.CreateDirectory(Path.Combine(_home.Videos, ".cache"));
        // All five are copies of one video, so it is the name that keeps cover.png and notes.txt
        // out of the video pick.
        foreach (var name in new[] { "Clip 10.mp4", "clip 2.mov", ".hidden.mp4", "cover.png", "notes.txt" }) _home.Put("clip.mp4", "Videos/" + name);

        _gallery.PickVideo(Answer, "Select a foreground video", "video/*");
        // Numbers are compared as numbers and case is ignored: a plain ordinal sort would put
        // "Clip 10" before "clip 2".
        Assert.Equal(["Raw", "clip 2.mov", "Clip 10.mp4"], Opened().Entries.Select(entry => entry.Name));
        // Do not step a frame before the next Opened: the null from this Cancel comes on a later
        // frame, and Opened expects an empty list.
        _gallery.OpenBrowser!.Cancel();

        _gallery.PickMixedMedia(Answer, GalleryMediaTypes.Image | GalleryMediaTypes.Video, "Select an image or video", null);
        var mixed = Opened();
        // Goes to Videos explicitly, so the comparison does not depend on the folder in which a
        // mixed pick opens.
        mixed.Navigate(_home.Videos);
        Assert.Equal(["Raw", "clip 2.mov", "Clip 10.mp4", "cover.png"], mixed.Entries.Select(entry => entry.Name));
    }

    [Fact]
    public void A_large_folder_makes_tiles_only_for_what_is_in_view_and_the_keyboard_scrolls_to_the_end()
    {
        // Empty files are enough, since listing goes by name. With natural order and no
        // subfolders, "shot 399.png" has index 399.
        for (var i = 0; i < 400; i++) File.WriteAllBytes(Path.Combine(_home.Pictures, $"shot {i}.png"), []);
        var browser = PickImage();
        Assert.InRange(browser.TileCount, 1, 60);
        Assert.Null(browser.TileOf(399));

        _screen.Press(Key.End);
        _screen.Frame();

        Assert.Equal("shot 399.png", browser.Selected?.Name);
        Assert.NotNull(browser.TileOf(399));
        // The first tile is gone after the scroll, and with the count still at most 60 this shows
        // that tiles are given up as others are made.
        Assert.Null(browser.TileOf(0));
        Assert.InRange(browser.TileCount, 1, 60);
        _screen.DoubleClick(browser.TileOf(399)!);
        Assert.Equal([Path.Combine(_home.Pictures, "shot 399.png")], _answers);
    }

    [Fact]
    public void Thumbnails_arrive_from_the_background_and_closing_destroys_them()
    {
        _home.Put("picture.png", "Pictures/a.png");
        _home.Put("clip.mp4", "Pictures/b.mp4");
        _gallery.PickMixedMedia(Answer, GalleryMediaTypes.Image | GalleryMediaTypes.Video);
        var browser = Opened();

        // Thumbnails are made on worker threads, so the number of frames needed is unknown and the
        // test polls.
        Assert.True(_screen.FramesUntil(() => browser.Thumbnails.Loaded.Count() == 2));
        // Copied to an array before closing, so that the same textures can still be examined once
        // the browser has let go of them.
        var loaded = browser.Thumbnails.Loaded.ToArray();
        Assert.All(loaded, texture => Assert.True(texture.Width <= 256 && texture.Height <= 256));
        Assert.NotNull(browser.Thumbnails.DurationOf(Path.Combine(_home.Pictures, "b.mp4")));
        browser.Cancel();
        _screen.Frame();

        Assert.All(loaded, texture => Assert.True(texture.IsDestroyed));
    }

    [Fact]
    public void Closing_while_a_still_is_being_taken_ends_the_tool_reading_the_video()
    {
        // A named pipe with no writer: the tool that opens it waits forever unless it is ended.
        var endless = _home.PutPipe("Videos/endless.mp4");
        _gallery.PickVideo(Answer);
        var browser = Opened();
        // Waits until a tool really has the pipe on its command line; cancelling earlier could
        // pass without there being anything to end.
        Assert.True(_screen.FramesUntil(() => ToolsReading(endless)), "no tool started on the video");

        browser.Cancel();
        _screen.Frame();

        Assert.True(_screen.FramesUntil(() => !ToolsReading(endless)), "a tool still waits on the video after the browser closed");
    }

    /// <summary>Whether any process of the machine has the folder on its command line: the stills' tools name their input there.</summary>
    static bool ToolsReading(string folder) =>
        Directory.EnumerateDirectories("/proc").Any(process =>
        {
            // Not every entry under /proc is a process, and a process can end between being listed
            // and being read. Such entries, and those this user may not read, count as not using
            // the file.
            try { return File.ReadAllText(Path.Combine(process, "cmdline")).Contains(folder, StringComparison.Ordinal); }
            catch (IOException) { return false; }
            catch (UnauthorizedAccessException) { return false; }
        });

    [Fact]
    public void Leaving_the_screen_answers_the_open_pick_with_no_path()
    {
        var browser = PickImage();

        // Loading another scene takes the browser away without any button being pressed, yet the
        // caller must still hear back, or it would wait for ever.
        _screen.Engine.LoadScene("elsewhere", _ => { });
        _screen.Frame();

        Assert.Equal([null], _answers);
        Assert.True(browser.IsDestroyed);
    }

    [Fact]
    public void A_second_pick_answers_the_first_with_no_path_and_replaces_its_browser()
    {
        var first = PickImage();
        // A separate list for the second pick, so that its answers cannot be mistaken for the null
        // owed to the first.
        var secondAnswers = new List<string?>();

        _gallery.PickVideo(secondAnswers.Add, "Select a foreground video");
        _screen.Frame();

        Assert.Equal([null], _answers);
        Assert.True(first.IsDestroyed);
        Assert.Equal("Select a foreground video", _gallery.OpenBrowser?.Title);
        Assert.Empty(secondAnswers);
    }

    [Fact]
    public void Without_any_readable_folder_the_pick_is_denied_shows_nothing_and_never_calls_back()
    {
        // A gallery of its own on the same engine, with all three folders missing, so that there
        // is not even a home folder to fall back on.
        var gallery = new MediaGallery(_screen.Engine, new GalleryFolders("/nonexistent/P", "/nonexistent/V", "/nonexistent"));

        Assert.Equal(GalleryPermission.Denied, gallery.PickImage(Answer));
        // Gives a late callback or a late browser three frames to appear before the checks that
        // there is none.
        _screen.Frames(3);

        Assert.Null(gallery.OpenBrowser);
        Assert.Empty(_answers);
        Assert.Empty(_screen.Engine.Scene.FindComponents<MediaBrowser>());
    }

    [Fact]
    public void A_missing_Pictures_folder_starts_the_pick_at_home()
    {
        // The folder is still empty, so this plain, non-recursive delete succeeds.
        Directory.Delete(_home.Pictures);

        PickImage();

        Assert.Equal(_home.Root, _gallery.OpenBrowser!.Folder);
    }
}
