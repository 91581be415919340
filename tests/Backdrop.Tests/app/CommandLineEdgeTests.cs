/*
 * Mostly runs the app as a separate process through AppProcess and checks what a user would meet:
 * the exit code, the text on stdout and stderr, and whether an output file appeared. The settings
 * test instead calls Settings.Load in the test's own process. Each test case works in a temporary
 * folder that is created with the test object and deleted in Dispose, so cases running at the same
 * time don't meet in the file system.
 */
using System.Diagnostics;
using Backdrop.App;

namespace Backdrop.Tests.App;

/// <summary>What the app does at its edges: odd arguments and commands, settings written oddly, a closed stdout.</summary>
[SideBySide]
public sealed class CommandLineEdgeTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("backdrop-edges").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(new[] { "--help" }, 0, "Usage: ./run.sh [command]", "")]
    [InlineData(new[] { "exprot", "--video", "a.mp4" }, 2, "", "unknown command \"exprot\"")]
    [InlineData(new[] { "export", "--video", "" }, 2, "", "--video was given an empty value")]
    [InlineData(new[] { "export", "--out", "" }, 2, "", "--out was given an empty value")]
    [InlineData(new[] { "export", "--background", " " }, 2, "", "--background was given an empty value")]
    [InlineData(new[] { "export", "--video", "{dir}" }, 2, "", "is a folder; name a video file")]
    public void Commands_and_options_a_user_may_type_end_with_usage_or_a_reason_never_a_window_or_a_stack(string[] args, int exitCode, string output, string error)
    {
        // The folder's path is not known when the attributes are compiled, so the rows write {dir}
        // and it is filled in here.
        var run = AppProcess.Start(_dir, args.Select(arg => arg.Replace("{dir}", _dir)));

        Assert.True(run.ExitCode == exitCode, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains(output, run.Output);
        Assert.Contains(error, run.Errors);
        // The lines of a .NET stack trace begin this way, so an exception printed to the user
        // fails the test.
        Assert.DoesNotContain("   at ", run.Errors);
    }

    [Fact]
    public void Settings_written_as_null_or_absurdly_long_keep_their_defaults_and_a_folder_is_named()
    {
        var path = Path.Combine(_dir, "settings.json");
        // With $$ a single brace is plain JSON and only doubled braces interpolate. The 20
        // characters in front of the repeated letter put the link past MaxValueLength.
        File.WriteAllText(path, $$"""{ "FfmpegPath": null, "ShareLink": "https://example.org/{{new string('a', Settings.MaxValueLength)}}", "UnsplashHost": null }""");
        var settings = Settings.Load(path, new Dictionary<string, string?>());
        Assert.Equal(new Settings(), settings);

        var folder = Directory.CreateDirectory(Path.Combine(_dir, "a folder")).FullName;
        Assert.Equal(new Settings(), Settings.Load(folder, new Dictionary<string, string?>()));
    }

    /// <summary>A picture that does not open is refused with its real cause: its format, its size, its damage.</summary>
    [Theory]
    [InlineData("photo.webp", "Backdrop opens PNG, JPEG, BMP and GIF pictures")]
    [InlineData("huge.png", "it is 20000 × 20000 pixels, more than the 100 megapixels Backdrop opens")]
    [InlineData("cut.png", "it is damaged or cut short")]
    public void A_picture_that_does_not_open_is_refused_with_the_real_cause(string name, string cause)
    {
        var picture = Path.Combine(_dir, name);
        // The WebP is a real picture, so its format is the cause under test. The PNG header of
        // 20000 × 20000 claims 400 megapixels, over the limit of 100, while cut.png claims an
        // acceptable 64 × 64 and is refused for its missing data.
        if (name == "photo.webp") Process.Start("ffmpeg", ["-loglevel", "error", "-f", "lavfi", "-i", "color=c=blue:s=64x64", "-frames:v", "1", picture])!.WaitForExit();
        // A header that claims the size, then nothing: the size alone must be enough to refuse it, unread.
        else File.WriteAllBytes(picture, [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
            .. Big(name == "huge.png" ? 20000 : 64), .. Big(name == "huge.png" ? 20000 : 64), 8, 6, 0, 0, 0, 1, 2, 3, 4]);
        var output = Path.Combine(_dir, "out.mp4");

        var run = AppProcess.Start(_dir, ["export", "--background", picture, "--out", output]);

        // A picture that can't be loaded gives 1, unlike the mistyped arguments above, which give
        // 2.
        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains($"Couldn't load \"{picture}\" as a picture: {cause}.", run.Errors);
        Assert.False(File.Exists(output));
    }

    /// <summary>
    /// PNG stores its sizes with the most significant byte first: 20000 becomes 0, 0, 78, 32.
    /// </summary>
    static byte[] Big(int value) => [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];

    [Fact]
    public void A_closed_stdout_does_not_turn_a_written_file_into_a_crash()
    {
        var video = Path.Combine(_dir, "short.mp4");
        var make = Process.Start("ffmpeg", ["-loglevel", "error", "-f", "lavfi", "-i", "testsrc2=s=160x90:r=30:d=0.5", "-pix_fmt", "yuv420p", video])!;
        make.WaitForExit();
        var output = Path.Combine(_dir, "out.mp4");

        var run = AppProcess.Start(_dir, ["export", "--video", video, "--size", "720p", "--out", output], closeStdout: true);

        // The export itself succeeds, so having nowhere to print must not change the exit code.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.True(File.Exists(output));
        Assert.DoesNotContain("Unhandled exception", run.Errors);
    }
}
