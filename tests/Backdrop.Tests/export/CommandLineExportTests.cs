/*
 * Tests the export's command line at two levels: ExportOptions.Parse called in process, and the
 * built app run through RunApp, whose exit code, printed text and finished file are then examined.
 * Rows carry the placeholder {dir}, which Fill swaps for the test's own folder in arguments and
 * expected texts alike. The runs of the app make their media with MediaFixtures and read the
 * result back through Probe, judging solid colours by loose limits. One test opens the editor
 * instead, to hold the preset names and its controls together.
 */
using Backdrop.Document;
using Backdrop.App;
using Backdrop.Export;
using Backdrop.Frame;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.Export;

/// <summary>The export's arguments, and exports of the built app that show what the file holds.</summary>
[SideBySide]
public sealed class CommandLineExportTests : CommandLineExportRig
{
    /// <summary>
    /// Flattens the options into one string so that a row can state every choice as a constant. A
    /// picture path takes the place of the carousel index, and a null video or output prints as
    /// nothing.
    /// </summary>
    static string Summary(ExportOptions o) =>
        $"video={o.Video} background={o.BackgroundPicture ?? o.BackgroundIndex.ToString()} chroma={o.Chroma} shape={o.Shape} size={o.Size} out={o.Output} help={o.Help}";

    /// <summary>
    /// The first row pins the defaults. The third shows that "4k hd" is matched without regard to
    /// case and comes back in the preset's own spelling, and that a background that is not a number
    /// is taken as a path. The folder new/deeper does not exist, which is no reason to refuse
    /// --out.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "video= background=0 chroma=False shape=16:9 size=1080p out= help=False")]
    [InlineData(new[] { "--video", "{dir}/video.mp4", "--background", "3", "--chroma", "--shape", "9:16", "--size", "4K HD", "--out", "{dir}/new/deeper/a.mp4" },
        "video={dir}/video.mp4 background=3 chroma=True shape=9:16 size=4K HD out={dir}/new/deeper/a.mp4 help=False")]
    [InlineData(new[] { "--background", "{dir}/picture.png", "--size", "4k hd", "--shape", "1.85:1" },
        "video= background={dir}/picture.png chroma=False shape=1.85:1 size=4K HD out= help=False")]
    [InlineData(new[] { "--background", "0", "--shape", "2:1", "--size", "720p", "--out", "{dir}/a.mp4" },
        "video= background=0 chroma=False shape=2:1 size=720p out={dir}/a.mp4 help=False")]
    [InlineData(new[] { "--help" }, "video= background=0 chroma=False shape=16:9 size=1080p out= help=True")]
    public void Good_arguments_give_these_choices(string[] args, string expected)
    {
        var (options, problem) = ExportOptions.Parse(Fill(args));
        // Checked before the options are used, so a refused row fails with the parser's reason and
        // not on a null.
        Assert.Null(problem);
        Assert.Equal(Fill(expected), Summary(options!));
    }

    /// <summary>
    /// An option name after --out is not taken as its value, yet the -1 after --background is, and
    /// is then refused for its range. For blocker/deeper/a.mp4 the reason names blocker, the part
    /// of the path that exists and is a file, not the missing folder below it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--colour", "red" }, "unknown option --colour")]
    [InlineData(new[] { "stray" }, "unexpected argument \"stray\"")]
    [InlineData(new[] { "--shape" }, "--shape needs a value")]
    [InlineData(new[] { "--out", "--chroma" }, "--out needs a value")]
    [InlineData(new[] { "--chroma", "--chroma" }, "--chroma is given twice")]
    [InlineData(new[] { "--shape", "7:3" }, "unknown shape \"7:3\"; choose one of 9:16, 3:4")]
    [InlineData(new[] { "--size", "8K" }, "unknown size \"8K\"; choose one of 720p, 1080p")]
    [InlineData(new[] { "--background", "-1" }, "background position -1 is below 0")]
    [InlineData(new[] { "--video", "{dir}/missing.mp4" }, "the video \"{dir}/missing.mp4\" does not exist")]
    [InlineData(new[] { "--background", "{dir}/missing.png" }, "the background picture \"{dir}/missing.png\" does not exist")]
    [InlineData(new[] { "--out", "{dir}/blocker/a.mp4" }, "\"{dir}/blocker\" is a file, not a folder")]
    [InlineData(new[] { "--out", "{dir}/blocker/deeper/a.mp4" }, "\"{dir}/blocker\" is a file, not a folder")]
    [InlineData(new[] { "--out", "{dir}" }, "is a folder; name a file in it")]
    [InlineData(new[] { "--out", "{dir}/" }, "is a folder; name a file in it")]
    public void Bad_arguments_are_refused_with_the_reason(string[] args, string reason)
    {
        var (options, problem) = ExportOptions.Parse(Fill(args));
        Assert.Null(options);
        // Only a part is compared: the shape and size messages go on to list further names, and
        // the rows hold just the start of that list.
        Assert.Contains(Fill(reason), problem);
    }

    [Fact]
    public void Every_shape_and_size_the_parser_accepts_is_the_editor_control_of_that_preset()
    {
        using var editor = new EditorHarness();
        // Equal counts rule out a control without a preset. The loop then ties each name to its
        // position: the button found under preset i's name must hold exactly one selector, with
        // the right type and scaleIndex i. Reordering a preset list without the controls therefore
        // fails here.
        void AssertControls(string kind, IReadOnlyList<string> names, Selector.Type type)
        {
            var selectors = editor.Parts.Root.Find(kind + " selectors")!.GetComponentsInChildren<Selector>();
            Assert.Equal(names.Count, selectors.Length);
            for (var i = 0; i < names.Count; i++)
            {
                var button = editor.Parts.Root.Find($"{kind} {names[i]}")?.GetComponent<Button>();
                Assert.True(button is not null, $"no control \"{kind} {names[i]}\"");
                var selector = button.SceneObject.GetComponentsInChildren<Selector>().Single();
                Assert.Equal((type, i), (selector.selectorType, selector.scaleIndex));
            }
        }
        AssertControls("shape", FramePresets.Shapes.Select(shape => shape.Name).ToList(), Selector.Type.AspectRatio);
        AssertControls("size", FramePresets.Sizes.Select(size => size.Name).ToList(), Selector.Type.Resolution);
    }

    [Fact]
    public void Exports_the_keyed_video_over_the_picture_at_the_asked_frame_and_prints_the_path()
    {
        var foreground = MovingBoxClip();
        var picture = MediaFixtures.Picture(Folder, "blue.png", "blue", 160, 90);
        // The folder "made" does not exist yet, so the export has to create it.
        var output = Path.Combine(Folder, "made", "result.mp4");

        var run = RunApp("--video", foreground, "--background", picture, "--chroma", "--shape", "2:1", "--size", "720p", "--out", output);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        // Standard output holds the path alone, so a script can capture it; progress and warnings
        // are read from the error stream.
        Assert.Equal(output, run.Output.Trim());
        var streams = Probe.Streams(output);
        var h264 = streams.Single(s => s.Codec == "h264");
        // 720p at 2:1 keeps the width of 1280 and halves it for the height, 640.
        Assert.Equal((1280, 640, "30/1"), (h264.Width, h264.Height, h264.FrameRate));
        Assert.Equal(2.0, h264.Duration, 1 / 30.0 + 1e-6);
        Assert.Contains(streams, s => s.Codec == "aac");

        var middle = Probe.Frame(output, 1.0);
        // A 16:9 foreground fitted to 640 high is about 1138 wide, which leaves some 71 pixels on
        // each side; 0.02 of 1280 is about pixel 26, well inside that strip.
        AssertBlue(Probe.At(middle, 0.02f, 0.5f), "the picture beside the foreground");
        // At 1 s the box spans 120 to 180 of the clip's 320 pixels and so covers the centre
        // column, but only in the middle third of the height. The sample at 0.9 misses it and
        // lands on keyed green.
        AssertBlue(Probe.At(middle, 0.5f, 0.9f), "the keyed green above the box's path");
        // Not a terminal: the progress comes as plain lines, one at each tenth, the last at 100%.
        var progress = run.Errors.Split('\n').Where(line => line.StartsWith("backdrop export: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(10, progress.Count);
        Assert.StartsWith("backdrop export: 100% (60 of 60 frames · ", progress[^1]);
        Assert.DoesNotContain("ALSA", run.Errors);
        Assert.True(run.Errors.Split('\n').Count(line => line.StartsWith("warning: ", StringComparison.Ordinal)) <= 1, run.Errors);
    }

    /// <summary>
    /// Exit code 2 stands for a choice that cannot be used, 1 for a video that fails once the
    /// export tries to read it.
    /// </summary>
    [Theory]
    [InlineData("not a video", new[] { "--video", "{dir}/not-a-video.mp4" }, 1, "not-a-video.mp4")]
    [InlineData("carousel position out of range", new[] { "--background", "99" }, 2, "There is no background 99")]
    [InlineData("unknown shape", new[] { "--shape", "7:3" }, 2, "unknown shape \"7:3\"")]
    [InlineData("output folder under a file", new[] { "--out", "{dir}/blocker/result.mp4" }, 2, "is a file, not a folder")]
    public void A_failed_export_says_why_exits_non_zero_and_leaves_no_file(string what, string[] args, int exitCode, string reason)
    {
        File.WriteAllText(Path.Combine(Folder, "not-a-video.mp4"), "plain text under a video's name");
        var filled = Fill(args);
        // A row that brings its own --out keeps it, and its value is the next argument. For the
        // others IndexOf gives -1 and a default --out is appended, as a second one would be
        // refused as given twice.
        var named = Array.IndexOf(filled, "--out");
        var output = named >= 0 ? filled[named + 1] : Path.Combine(Folder, "out", "result.mp4");
        var run = RunApp(named >= 0 ? filled : [.. filled, "--out", output]);

        Assert.True(run.ExitCode == exitCode, $"{what}: exit {run.ExitCode}, stderr: {run.Errors}");
        Assert.Contains(Fill(reason), run.Errors);
        Assert.False(File.Exists(output), $"{what}: a file was left at --out");
        var folder = Path.GetDirectoryName(output)!;
        // Existence is tested first because enumerating a missing folder throws. In the blocker
        // row the parent is a file, so Directory.Exists is false and the check passes.
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any(), $"{what}: working files were left beside --out");
    }

    /// <summary>
    /// Short and awkward layers: a foreground of one frame, a huge picture behind a half-second foreground, and a
    /// built-in clip behind it. Each exports a file of the foreground's length whose very first frame already shows
    /// the background, not a refusal and not black frames while a layer is still opening.
    /// </summary>
    [Theory]
    [InlineData("a 1-frame video", 1, "picture", 1)]
    [InlineData("a huge picture behind a short video", 15, "huge", 15)]
    [InlineData("a clip background", 15, "clip", 15)]
    public void Every_layer_is_there_from_the_first_frame_of_the_file(string what, int foregroundFrames, string background, int frames)
    {
        var foreground = Path.Combine(Folder, "keyed.mp4");
        // The colour source has no duration of its own; -frames:v is what ends the clip, at
        // exactly the row's frame count.
        MediaFixtures.Run("-f", "lavfi", "-i", $"color=c={MediaFixtures.KeyGreen}:s=160x90:r=30",
            "-frames:v", foregroundFrames.ToString(System.Globalization.CultureInfo.InvariantCulture), "-c:v", "libx264", "-pix_fmt", "yuv420p", foreground);
        // "clip" falls to the last arm, where "1" is a carousel position and not a path.
        var backgroundArgument = background switch
        {
            "picture" => MediaFixtures.Picture(Folder, "blue.png", "blue", 160, 90),
            "huge" => MediaFixtures.Picture(Folder, "huge.png", "blue", 8000, 6000),
            _ => "1",
        };
        var output = Path.Combine(Folder, "made", "layers.mp4");

        var run = RunApp("--video", foreground, "--background", backgroundArgument, "--chroma", "--size", "720p", "--out", output);

        Assert.True(run.ExitCode == 0, $"{what}: exit {run.ExitCode}: {run.Errors}");
        // Counts decoded frames, so a file that ran on with the background's length would fail;
        // the tiny 16 by 8 size keeps the decoding cheap.
        Assert.Equal(frames, Probe.RgbFrames(output, 16, 8).Count);
        var first = Probe.At(Probe.Frame(output, 0), 0.5f, 0.5f);
        // The clip's colours are not fixed here, so it only has to be brighter than black, while
        // the pictures are plain blue and can be tested for that.
        if (background == "clip") Assert.True(first.R + first.G + first.B > 0.15f, $"{what}: the first frame is black: {first}");
        else AssertBlue(first, what + ": the first frame's background");
    }

    /// <summary>
    /// The limits leave room for what video encoding does to a colour: (0.1, 0.1, 0.9) passes,
    /// black or leftover key green does not.
    /// </summary>
    static void AssertBlue(Color colour, string what) =>
        Assert.True(colour.B > 0.8f && colour.R < 0.2f && colour.G < 0.2f, $"{what} should be blue, is {colour}");

    /// <summary>Two seconds of a red box moving across chroma green, with a tone, as a real foreground would be.</summary>
    string MovingBoxClip()
    {
        var path = Path.Combine(Folder, "foreground.mp4");
        // At 120 pixels a second the box's left edge goes from 0 to 240, so with its width of 60
        // it stays inside the 320. Only the tone needs -map, because ffmpeg adds the unlabelled
        // result of the filter graph to the output by itself.
        MediaFixtures.Run("-f", "lavfi", "-i", $"color=c={MediaFixtures.KeyGreen}:s=320x180:r=30:d=2",
            "-f", "lavfi", "-i", "color=c=red:s=60x60:r=30:d=2",
            "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000:duration=2",
            "-filter_complex", "[0][1]overlay=x='t*120':y=60:shortest=1",
            "-map", "2:a", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", path);
        return path;
    }
}
