/*
 * Drives the browser that PickSaveLocation opens, calling its methods and the button's click event
 * directly instead of injecting a pointer. Each test opens it with AskWhere, changes the path or
 * the selection, and then reads _answers, which stays empty until a path has been accepted.
 */
using Backdrop.Platform.Desktop.Gallery;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Tests.Desktop.Gallery;

/// <summary>The media browser in save mode: the path line holds the new file in the folder shown, and a file already there is replaced only when confirmed.</summary>
public sealed class MediaBrowserSaveTests : IDisposable
{
    readonly GalleryHome _home = new();
    readonly GalleryScene _screen = new();
    /// <summary>
    /// Built in the constructor because it needs the home folder and the screen, and a field
    /// initialiser cannot read other instance fields.
    /// </summary>
    readonly MediaGallery _gallery;
    readonly List<string?> _answers = new();

    public MediaBrowserSaveTests() => _gallery = new MediaGallery(_screen.Engine, _home.Folders);

    public void Dispose() => _home.Dispose();

    /// <summary>
    /// The frame at the end lets the new browser run once before a test reads its view.
    /// </summary>
    MediaBrowser AskWhere(string folder, string name)
    {
        Assert.Equal(GalleryPermission.Granted, _gallery.PickSaveLocation(_answers.Add, "Export the video", folder, name));
        var browser = Assert.IsType<MediaBrowser>(_gallery.OpenBrowser);
        _screen.Frame();
        return browser;
    }

    /// <summary>
    /// Steps two frames after the click so that an answer given on a later frame has arrived; an
    /// empty list afterwards then means that none was given.
    /// </summary>
    void Save(MediaBrowser browser)
    {
        browser.View.Open.OnClick.Invoke();
        _screen.Frames(2);
    }

    [Fact]
    public void A_new_file_is_answered_at_once_in_a_folder_made_for_it_and_the_button_says_save()
    {
        var folder = Path.Combine(_home.Videos, "Backdrop");
        var browser = AskWhere(folder, "film.mp4");
        // The folder is made as the browser opens, before anything is saved.
        Assert.True(Directory.Exists(folder));
        Assert.Equal((Path.Combine(folder, "film.mp4"), "Save", true), (browser.View.PathField.Text, browser.View.Open.SceneObject.GetComponentInChildren<TextLabel>()!.Text, browser.View.Open.Interactable));
        Save(browser);
        Assert.Equal([Path.Combine(folder, "film.mp4")], _answers);
    }

    [Fact]
    public void A_file_already_there_is_taken_by_a_click_and_replaced_only_after_a_second_save()
    {
        var taken = _home.Put("clip.mp4", "Videos/old.mp4");
        var browser = AskWhere(_home.Videos, "new.mp4");
        browser.Select(browser.Entries.ToList().FindIndex(entry => entry.Name == "old.mp4"));
        // Selecting a file puts its full path in the path line, replacing the suggested new.mp4.
        Assert.Equal(taken, browser.View.PathField.Text);
        Save(browser);
        Assert.Empty(_answers);
        Assert.Equal("\"old.mp4\" is there already: press Save again to replace it.", browser.View.Status.Text);
        // The same button with the same path: only the warning shown in between makes this press
        // count as consent.
        Save(browser);
        Assert.Equal([taken], _answers);
    }

    [Fact]
    public void A_typed_path_in_a_folder_that_exists_is_saved_to_and_one_in_no_folder_is_refused()
    {
        var browser = AskWhere(_home.Videos, "a.mp4");
        // The refusal leaves the browser open, so the second path can be entered into the same
        // one.
        browser.Navigate(Path.Combine(_home.Root, "nowhere", "b.mp4"));
        Assert.Empty(_answers);
        Assert.Contains("There is no folder", browser.View.Status.Text);
        browser.Navigate(Path.Combine(_home.Pictures, "b.mp4"));
        _screen.Frames(2);
        Assert.Equal([Path.Combine(_home.Pictures, "b.mp4")], _answers);
    }
}
