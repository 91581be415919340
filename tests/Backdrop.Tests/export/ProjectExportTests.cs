/*
 * Starts the app as a separate process and judges it by its exit code, its printed output and the
 * files it writes, which Probe decodes. Export serves the runs that must succeed; tests that
 * expect a refusal or set environment variables call AppProcess.Start themselves. Media are
 * generated into a temporary folder, which belongs to one test case because xUnit builds a new
 * instance for each, and Dispose removes it. NumberedClipWithTone and NumberOf are a pair: one
 * writes a frame's number as a colour and the other reads it back, so their formulas must change
 * together.
 */
using Backdrop.Document;
using Backdrop.TestSupport;

namespace Backdrop.Tests.Export;

/// <summary>
/// Projects and trims through the built app, run as a script runs it: a saved project exports the same frames as the
/// composition it was saved from, also from a moved folder; a trim exports exactly its part, picture and sound;
/// a project that cannot be opened writes nothing.
/// </summary>
[SideBySide]
public sealed class ProjectExportTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("backdrop-projects").FullName;

    public void Dispose()
    {
        // An IOException, such as from a file still held open, is dropped so that cleaning up does
        // not fail a test that passed.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    AppProcess.Run Export(params string[] args)
    {
        // The exit code is checked here so that a failed run reports the app's own errors, not a
        // missing file later in the test.
        var run = AppProcess.Start(_root, ["export", .. args]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        return run;
    }

    /// <summary>
    /// Four seconds whose every frame carries its number as a flat colour (red (n mod 16) × 16 + 8, blue (n div 16) × 32 + 16),
    /// with a tone only from 1 s to 3 s, so a cut in the picture or the sound shows where it fell.
    /// </summary>
    string NumberedClipWithTone(string folder)
    {
        var path = Path.Combine(folder, "numbered.mp4");
        // Frame 37 gets red 5 × 16 + 8 = 88 and blue 2 × 32 + 16 = 80; the last frame, 119, gets
        // red 120 and blue 240, still within a byte. The low crf keeps compression from blurring
        // the steps between numbers. The tone is a 1000 Hz sine of amplitude 0.5.
        MediaFixtures.Run("-f", "lavfi", "-i", "color=c=black:s=160x90:r=30:d=4",
            "-f", "lavfi", "-i", "aevalsrc='if(between(t,1,3),0.5*sin(2*PI*1000*t),0)':s=48000:d=4",
            "-vf", "format=rgb24,geq=r='mod(N,16)*16+8':g='128':b='floor(N/16)*32+16'",
            "-c:v", "libx264", "-crf", "4", "-pix_fmt", "yuv420p", "-c:a", "aac", "-b:a", "192k", "-shortest", path);
        return path;
    }

    /// <summary>The frame's number from its flat colour, read from the frame's average so compression noise cancels.</summary>
    static int NumberOf(byte[] rgb)
    {
        double red = 0, blue = 0;
        // Green is skipped because it is 128 in every frame and carries no part of the number.
        for (var i = 0; i < rgb.Length; i += 3) (red, blue) = (red + rgb[i], blue + rgb[i + 2]);
        var pixels = rgb.Length / 3;
        // Undoes the clip's formula: blue 80 gives 2 and red 88 gives 5, so 2 × 16 + 5 = 37.
        // Rounding absorbs an average that is off by less than 8 in red or 16 in blue.
        return (int)Math.Round((blue / pixels - 16) / 32) * 16 + (int)Math.Round((red / pixels - 8) / 16);
    }

    /// <summary>
    /// Mean absolute difference over all bytes, on a scale of 0 to 255. Both frames must be read at
    /// the same size, since Zip stops at the shorter one.
    /// </summary>
    static double Difference(byte[] a, byte[] b) => a.Zip(b, (x, y) => Math.Abs(x - y)).Average();

    /// <summary>
    /// Root mean square of the samples. The clip's sine of amplitude 0.5 gives about 0.35 and
    /// silence gives 0, so the limits of 0.2 and 0.01 used below tell them apart. The span must not
    /// be empty, as the division would give NaN.
    /// </summary>
    static double Loudness(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var sample in samples) sum += sample * sample;
        return Math.Sqrt(sum / samples.Length);
    }

    [Fact]
    public void A_one_to_three_second_trim_of_four_seconds_exports_frames_30_to_89_with_two_seconds_of_sound_cut_at_the_same_times()
    {
        var clip = NumberedClipWithTone(_root);
        var whole = Path.Combine(_root, "whole.mp4");
        var part = Path.Combine(_root, "part.mp4");
        Export("--video", clip, "--size", "720p", "--out", whole);
        Export("--video", clip, "--size", "720p", "--from", "1", "--to", "3", "--out", part);

        var wholeFrames = Probe.RgbFrames(whole, 32, 18);
        var partFrames = Probe.RgbFrames(part, 32, 18);
        Assert.Equal(120, wholeFrames.Count);
        Assert.Equal(60, partFrames.Count);
        // At 30 fps, 1 s is frame 30 and 3 s is frame 90, which is left out: 60 frames, 30 to 89.
        // Comparing the whole sequence also catches a repeated or swapped frame.
        Assert.Equal(Enumerable.Range(30, 60), partFrames.Select(NumberOf));
        for (var i = 0; i < 60; i++) Assert.True(Difference(partFrames[i], wholeFrames[30 + i]) < 2, $"frame {i} of the trim is frame {30 + i} of the whole");

        var sound = Probe.MonoSamples(part);
        // The tolerance of 0.03 s is 1440 samples, which leaves room for AAC's blocks of 1024
        // samples.
        Assert.Equal(2.0, sound.Length / 48000.0, 0.03);
        // A tenth of a second at 48 kHz. The first window covers 0.05 s to 0.15 s and the last
        // ends 0.05 s before the end, which keeps both off the exact cuts.
        var tenth = 4800;
        Assert.True(Loudness(sound.AsSpan(tenth / 2, tenth)) > 0.2, "the tone is there from the trim's first moments");
        Assert.True(Loudness(sound.AsSpan(sound.Length - tenth * 3 / 2, tenth)) > 0.2, "and up to its last");
        var wholeSound = Probe.MonoSamples(whole);
        // Covers 0.1 s to 0.9 s, clear of the tone's start at 1 s. It shows that the sound at the
        // trim's start was really moved there from 1 s.
        Assert.True(Loudness(wholeSound.AsSpan(tenth, tenth * 8)) < 0.01, "the whole export is silent before 1 s");
    }

    [Fact]
    public void A_saved_project_exports_the_same_frames_and_so_does_its_folder_moved_elsewhere()
    {
        // The clip, the picture and the project share this folder so that they move together,
        // while the exported files stay outside it.
        var work = Directory.CreateDirectory(Path.Combine(_root, "work")).FullName;
        var clip = MediaFixtures.GreenScreenClip(work, "subject.mp4", seconds: 1);
        var picture = MediaFixtures.Picture(work, "sky.png", "0x3366CC", 320, 240);
        var project = Path.Combine(work, "film" + ProjectFile.Extension);
        var first = Path.Combine(_root, "first.mp4");
        Export("--video", clip, "--background", picture, "--chroma", "--shape", "4:5", "--size", "720p", "--quality", "standard",
            "--save-project", project, "--out", first);

        var moved = Path.Combine(_root, "moved", "elsewhere");
        // Directory.Move needs the target's parent to exist and the target itself not to, so only
        // the parent is made.
        Directory.CreateDirectory(Path.GetDirectoryName(moved)!);
        Directory.Move(work, moved);
        var again = Path.Combine(_root, "again.mp4");
        var run = Export("--project", Path.Combine(moved, "film" + ProjectFile.Extension), "--out", again);
        // Standard output holds the written file's path and nothing else, so a script can use it
        // directly.
        Assert.Equal(again, run.Output.Trim());

        var (before, after) = (Probe.RgbFrames(first, 48, 60), Probe.RgbFrames(again, 48, 60));
        Assert.Equal(30, before.Count);
        Assert.Equal(before.Count, after.Count);
        for (var i = 0; i < before.Count; i++) Assert.True(Difference(before[i], after[i]) < 1, $"frame {i} is the same");
        var video = Probe.Streams(again).First(stream => stream.Codec == "h264");
        // The height is 1280 and the width 1280 × 4 / 5 = 1024. The second run names neither shape
        // nor size, so both came from the project.
        Assert.Equal((1024, 1280), (video.Width, video.Height));
    }

    /// <summary>With no export folder set the file goes to the home's Videos/Backdrop; a folder set (and missing) is made and used.</summary>
    [Theory]
    [InlineData("", "home/Videos/Backdrop")]
    [InlineData("chosen/exports", "chosen/exports")]
    public void Without_out_the_file_goes_to_the_export_folder_made_for_it_named_after_the_project(string exportFolder, string expected)
    {
        var home = Directory.CreateDirectory(Path.Combine(_root, "home")).FullName;
        var clip = MediaFixtures.GreenScreenClip(_root, "short.mp4", seconds: 0.5);
        var project = Path.Combine(_root, "Holiday" + ProjectFile.Extension);
        // The home and configuration folders point into the test's own folder, so the default
        // location resolves there and not in the real user's home.
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = home, ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config"),
            ["BACKDROP_EXPORT_FOLDER"] = exportFolder.Length > 0 ? Path.Combine(_root, exportFolder) : "",
        };
        var first = AppProcess.Start(_root, ["export", "--video", clip, "--size", "720p", "--save-project", project], environment: environment);
        var second = AppProcess.Start(_root, ["export", "--project", project], environment: environment);
        Assert.True(first.ExitCode == 0 && second.ExitCode == 0, first.Errors + second.Errors);
        var folder = Path.Combine(_root, expected);
        // The first run only saves a project and its file is called Untitled; the second opens
        // Holiday and takes its name.
        Assert.Equal((Path.Combine(folder, "Untitled.mp4"), Path.Combine(folder, "Holiday.mp4")), (first.Output.Trim(), second.Output.Trim()));
        Assert.True(File.Exists(second.Output.Trim()));
    }

    /// <summary>
    /// Each row holds the project file's text and a part of the error it must cause. MISSING is a
    /// marker, not file content: the test then saves a well-formed project whose video does not
    /// exist.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "{ not json", "is not JSON" },
        { """{"format": "backdrop-project", "version": 9, "composition": {}}""", "its project version is 9, and this Backdrop reads versions up to 1" },
        { "MISSING", "names media that is neither beside it nor where it was" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_project_that_cannot_be_opened_exits_2_with_the_reason_and_writes_nothing(string text, string reason)
    {
        var project = Path.Combine(_root, "broken" + ProjectFile.Extension);
        if (text == "MISSING")
            Assert.Null(ProjectFile.Save(new Composition { Video = Path.Combine(_root, "gone", "subject.mp4") }, project));
        else File.WriteAllText(project, text);
        // The out folder does not exist beforehand, so its absence at the end shows that the
        // refusal came before even the folder was made.
        var output = Path.Combine(_root, "out", "never.mp4");
        var run = AppProcess.Start(_root, ["export", "--project", project, "--out", output]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(reason, run.Errors);
        Assert.False(Directory.Exists(Path.GetDirectoryName(output)));
    }
}
