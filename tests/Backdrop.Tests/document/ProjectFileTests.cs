/*
 * Exercises ProjectFile.Save and ProjectFile.Read against real files in a temporary folder. Sample
 * builds a composition whose media exist on disk, for the tests that save; Sample_with yields
 * project text altered in one place, for the tests that only read. Save answers null when it
 * worked and a message when it did not, while Read returns a composition, a problem and a list of
 * missing media that the tests check separately. Unwritable, Chattr and Undo work together to make
 * a folder refuse writes for the length of a using statement.
 */
using System.Numerics;
using System.Text;
using Backdrop.Document;
using Backdrop.Layers;
using Backdrop.Matting;
using Backdrop.Platform.Rendering;

namespace Backdrop.Tests.Document;

/// <summary>The project file on a real disk: a round trip keeps every value, a moved folder finds its media, and bad files are refused with their reason.</summary>
public sealed class ProjectFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("backdrop-project").FullName;

    public void Dispose()
    {
        // Only IOException is swallowed. A folder still lacking write permission would raise
        // UnauthorizedAccessException here, so Unwritable's undo has to run before this does.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes a few bytes of text under a media name. That is enough because saving and reading a
    /// project in these tests depends on where the media are, not on whether they decode.
    /// </summary>
    string Media(string name)
    {
        // Media sit in "work", the same folder the project is saved to, so moving "work" carries
        // both along together.
        var path = Path.Combine(_root, "work", "media", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "media");
        return path;
    }

    /// <summary>
    /// Layer ids run 0, 3, 4 and the text holds curly quotes and a check mark, so comparing after a
    /// round trip also shows that ids are not renumbered and that characters beyond ASCII survive.
    /// Calling this writes both media files again, so a file deleted by a test comes back with the
    /// next call.
    /// </summary>
    Composition Sample() => new()
    {
        Video = Media("subject.mp4"),
        Trim = new Trim(1.25, 3),
        Key = new KeySettings(true, new Color(0.1f, 0.7f, 0.25f), 0.33f, 0.6f, 0.1f, 2),
        Backdrop = BackdropMode.RemoveBackground,
        Background = Composition.UsersPicture,
        Picture = Media("sky.png"),
        Layers =
        [
            new LayerEntry(0, LayerKind.Video, "", null, LayerPlacement.Centered, LayerPlacement.Centered, LayerFit.Fill, true),
            new LayerEntry(3, LayerKind.Picture, "heart.png", null, new LayerPlacement(new Vector2(0.21f, 0.9f), new Vector2(1.7f, 0.4f), false, true), LayerPlacement.At(new Vector2(0.55f)), LayerFit.Fit, false),
            new LayerEntry(4, LayerKind.Text, "", new TextStyle("Hello “you” ✓", 96, new Color(1, 0.8f, 0.1f), false), LayerPlacement.At(new Vector2(0.3f, 0.2f)), LayerPlacement.Centered, LayerFit.Fit, true),
        ],
        Shape = "4:5",
        Size = "3K HD",
        Quality = ExportQuality.Best,
    };

    [Fact]
    public void Saved_and_read_back_it_is_the_same_composition_and_a_moved_folder_finds_its_media()
    {
        var composition = Sample();
        var project = Path.Combine(_root, "work", "My film.backdrop");
        Assert.Null(ProjectFile.Save(composition, project));
        var read = ProjectFile.Read(project);
        Assert.Null(read.Problem);
        Assert.Empty(read.Missing);
        // Read builds its own layers, so this holds only while Composition's equality compares
        // layers by content and not by reference.
        Assert.Equal(composition, read.Composition);

        var moved = Path.Combine(_root, "elsewhere", "work");
        // Directory.Move needs the target's parent to exist and the target itself not to, so only
        // "elsewhere" is created.
        Directory.CreateDirectory(Path.GetDirectoryName(moved)!);
        Directory.Move(Path.Combine(_root, "work"), moved);
        // The full paths known at the time of saving are now dead, so the media can only be found
        // by their place relative to the project file.
        var again = ProjectFile.Read(Path.Combine(moved, "My film.backdrop"));
        Assert.Empty(again.Missing);
        Assert.Equal(Path.Combine(moved, "media", "subject.mp4"), again.Composition!.Video);
        Assert.Equal(Path.Combine(moved, "media", "sky.png"), again.Composition.Picture);
        // The two media paths are taken from the result because the lines above have already
        // checked them; what remains must equal the original.
        Assert.Equal(composition with { Video = again.Composition.Video, Picture = again.Composition.Picture }, again.Composition);
    }

    [Fact]
    public void Media_found_neither_beside_it_nor_where_it_was_is_named_as_missing()
    {
        var composition = Sample();
        var project = Path.Combine(_root, "work", "film.backdrop");
        Assert.Null(ProjectFile.Save(composition, project));
        // Only the picture goes and the video stays, so the list must hold exactly one path, the
        // full one the picture had when saved. Missing media is not a refusal: Problem stays null.
        File.Delete(composition.Picture!);
        var read = ProjectFile.Read(project);
        Assert.Null(read.Problem);
        Assert.Equal([composition.Picture!], read.Missing);
    }

    /// <summary>
    /// Pairs a file's text with a fragment that Read's problem must contain, including the path to
    /// the bad value, such as composition.layers[0].visible. The 5000 brackets are balanced, so
    /// depth is their only fault besides not being an object. The "layers": 5 row hands the old
    /// array to a key "x", which keeps the text valid JSON, and the last row adds a "backdrop" key
    /// that the valid text does not have.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "not json {", "not JSON" },
        { "[1, 2, 3]", "not a Backdrop project" },
        { """{"format": "something-else", "version": 1}""", "not a Backdrop project" },
        { """{"format": "backdrop-project", "version": 7, "composition": {}}""", "project version is 7, and this Backdrop reads versions up to 1" },
        { """{"format": "backdrop-project", "version": "1", "composition": {}}""", "version must be a whole number" },
        { """{"format": "backdrop-project", "version": 1, "composition": []}""", "composition must be an object" },
        { new string('[', 5000) + new string(']', 5000), "nests deeper than 16 levels" },
        { Sample_with("\"strength\": 0.5", "\"strength\": \"high\""), "composition.key.strength must be a number" },
        { Sample_with("\"strength\": 0.5", "\"strength\": 7"), "composition.key.strength must be from 0 to 1" },
        { Sample_with("\"shape\": \"16:9\"", "\"shape\": \"17:9\""), "composition.shape \"17:9\" is not one of" },
        { Sample_with("\"visible\": true", "\"visible\": 1"), "composition.layers[0].visible must be true or false" },
        { Sample_with("\"layers\": [", "\"layers\": 5, \"x\": ["), "composition.layers must be an array" },
        { Sample_with("\"kind\": \"video\"", "\"kind\": \"sound\""), "composition.layers[0].kind \"sound\" is not one of" },
        { Sample_with("\"quality\": \"high\"", "\"quality\": \"high\", \"backdrop\": \"magic\""), "composition.backdrop \"magic\" is not one of" },
    };

    /// <summary>A small valid project's text with one piece replaced.</summary>
    static string Sample_with(string piece, string replacement)
    {
        // Leaves out "backdrop" on purpose of the test below, which reads the mode from the key's
        // "on" value instead.
        const string valid = """
            {"format": "backdrop-project", "version": 1, "composition": {
              "video": null, "trim": {"in": 0, "out": null},
              "key": {"on": true, "color": null, "strength": 0.5, "softness": 0.8, "spill": 0.8, "shrink": 0},
              "background": 0, "picture": null,
              "layers": [{"id": 0, "kind": "video", "sticker": "", "text": null,
                "placement": {"x": 0.5, "y": 0.5, "scaleX": 1, "scaleY": 1, "insideX": true, "insideY": true},
                "home": {"x": 0.5, "y": 0.5, "scaleX": 1, "scaleY": 1, "insideX": true, "insideY": true}, "fit": "fit", "visible": true}],
              "shape": "16:9", "size": "1080p", "quality": "high"}}
            """;
        // Stops a piece that no longer matches the text from silently yielding the unaltered,
        // valid project.
        Assert.Contains(piece, valid);
        // Replace changes every occurrence, so a piece should be unique: "\"x\": 0.5" would alter
        // both placement and home.
        return valid.Replace(piece, replacement);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_broken_or_hostile_file_is_refused_with_its_reason(string text, string reason)
    {
        var path = Path.Combine(_root, "bad.backdrop");
        File.WriteAllText(path, text, new UTF8Encoding(false));
        var read = ProjectFile.Read(path);
        // A refusal yields no composition at all, not a partly filled one.
        Assert.Null(read.Composition);
        Assert.Contains(reason, read.Problem);
    }

    [Fact]
    public void The_valid_sample_of_the_table_reads_and_a_huge_file_is_refused_unread()
    {
        var path = Path.Combine(_root, "fine.backdrop");
        // Shows that the base text is accepted, so the refusals in the table come from the
        // replaced piece.
        File.WriteAllText(path, Sample_with("\"size\": \"1080p\"", "\"size\": \"720p\""));
        Assert.Equal("720p", ProjectFile.Read(path).Composition!.Size);

        // Without a backdrop of its own, a file keeps what its key's switch said: keyed, or kept as it is.
        Assert.Equal(BackdropMode.ChromaKey, ProjectFile.Read(path).Composition!.Backdrop);
        File.WriteAllText(path, Sample_with("\"on\": true", "\"on\": false"));
        Assert.Equal(BackdropMode.Off, ProjectFile.Read(path).Composition!.Backdrop);

        // SetLength reaches one byte past the limit without writing content, and the file is
        // closed before Read opens it. The zero bytes are not JSON either, so getting the size
        // message shows that the length is checked before parsing.
        using (var huge = File.Create(path)) huge.SetLength(ProjectFile.MaxBytes + 1);
        Assert.Contains("never larger than 4 MB", ProjectFile.Read(path).Problem);
    }

    /// <summary>
    /// A folder nothing can be written into, as a full or locked disk would be: without write permission, or, for
    /// root, whom permissions do not stop, marked immutable.
    /// </summary>
    static IDisposable Unwritable(string folder)
    {
        if (Environment.UserName != "root")
        {
            // Read and execute still allow listing the folder and opening its files, but no entry
            // can be created, renamed or removed. The files' own modes are untouched.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return new Undo(() => File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute));
        }
        Chattr("+i", folder);
        return new Undo(() => Chattr("-i", folder));
    }

    static void Chattr(string change, string folder)
    {
        using var tool = System.Diagnostics.Process.Start("chattr", [change, folder]);
        tool.WaitForExit();
        // A chattr that fails ends the test here; otherwise the folder would stay writable and the
        // save would succeed.
        Assert.Equal(0, tool.ExitCode);
    }

    sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    [Fact]
    public void A_save_that_fails_leaves_the_old_file_whole_and_no_working_file()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_root, "saved")).FullName;
        var project = Path.Combine(folder, "film.backdrop");
        Assert.Null(ProjectFile.Save(Sample(), project));
        var before = File.ReadAllBytes(project);

        // The using ends with this statement, so the folder is writable again before the checks
        // and the clean-up. Sample writes its media under "work", outside the locked folder, so it
        // still runs.
        using (Unwritable(folder)) Assert.Contains("could not be saved", ProjectFile.Save(Sample() with { Size = "720p" }, project));
        Assert.Equal(before, File.ReadAllBytes(project));
        // A leftover working file would appear as a second name.
        Assert.Equal(["film.backdrop"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }
}
