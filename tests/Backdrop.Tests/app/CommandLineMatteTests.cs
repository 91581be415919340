/*
 * Checks how the matte command reads its arguments and what the built app does when run as a
 * separate process. The constructor fills a temporary folder with two models, a short grey clip
 * and a text file named like a video, and Dispose removes it. The argument cases call
 * MatteOptions.Parse directly, while the others go through RunApp, which starts the app in that
 * folder and gathers its exit code and both output streams. Where a matte is expected, Probe reads
 * its stream facts and Grey its pixels, both through external tools run by Tool.
 */
using System.Diagnostics;
using System.Text.Json;
using Backdrop.App;

namespace Backdrop.Tests.App;

/// <summary>
/// The matte command's arguments, and the built app run as its own process on a generated clip and the tiny model. In
/// the editor collection, like the export's command line: the app's runs load the machine, and the editor's tests wait
/// on real-time decoders.
/// </summary>
[SideBySide]
public sealed class CommandLineMatteTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("backdrop-matte-cli").FullName;

    public CommandLineMatteTests()
    {
        File.WriteAllBytes(Path.Combine(_dir, "tiny.onnx"), TinyMattingModel.Build());
        // The names listed here are the ones the built model ends up without: the test that uses
        // it expects errors about a missing input "r4i" and a missing output "pha".
        File.WriteAllBytes(Path.Combine(_dir, "partial.onnx"), TinyMattingModel.Build(["r4i", "pha"]));
        File.WriteAllText(Path.Combine(_dir, "notes.mp4"), "not a video");
        // At 25 frames a second, 0.4 seconds make 10 frames, the count the matte must have. The
        // flat grey 0x80 is 128, the middle of the range its pixels are checked against.
        MediaFixtures.Run("-f", "lavfi", "-i", "color=c=0x808080:s=64x48:r=25:d=0.4", "-c:v", "libx264", "-pix_fmt", "yuv420p", Path.Combine(_dir, "grey.mp4"));
    }

    public void Dispose()
    {
        // A folder that can't be deleted yet, for instance because a file in it is still open,
        // must not fail a test that has already passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Attribute arguments must be constants, so the cases write {dir} and the real folder is put
    /// in at run time.
    /// </summary>
    string Fill(string text) => text.Replace("{dir}", _dir);

    [Theory]
    [InlineData("--video {dir}/grey.mp4 --out {dir}/m.mkv --colour red", "unknown option --colour")]
    [InlineData("--video {dir}/grey.mp4 --out", "--out needs a value")]
    [InlineData("--out {dir}/m.mkv", "--video is needed")]
    [InlineData("--video {dir}/grey.mp4", "--out is needed")]
    [InlineData("--video {dir}/grey.mp4 --out {dir}/m.mkv --ratio 0", "the ratio \"0\" is not a number above 0 and at most 1")]
    [InlineData("--video {dir}/grey.mp4 --out {dir}/m.mkv --ratio half", "the ratio \"half\" is not a number")]
    [InlineData("--video {dir}/absent.mp4 --out {dir}/m.mkv", "the video \"{dir}/absent.mp4\" does not exist")]
    [InlineData("--video {dir}/grey.mp4 --model {dir}/absent.onnx --out {dir}/m.mkv", "the model \"{dir}/absent.onnx\" does not exist")]
    [InlineData("--video {dir}/grey.mp4 --out {dir}", "is a folder; name a file in it")]
    public void Bad_arguments_are_refused_with_the_reason(string args, string reason)
    {
        // Splitting on single spaces means no value in these cases may hold a space. In the second
        // case "--out" is the last piece, so nothing follows it as its value.
        var (options, problem) = MatteOptions.Parse(Fill(args).Split(' '));
        Assert.Null(options);
        Assert.Contains(Fill(reason), problem);
    }

    [Fact]
    public void Every_frame_becomes_a_grey_frame_of_the_alpha_outputs_size_at_the_videos_rate()
    {
        // The "out" folder does not exist yet, so the app has to create it, and the space in the
        // name checks that the path survives as one argument.
        var output = Path.Combine(_dir, "out", "grey matte.mkv");

        var run = RunApp("--video", "grey.mp4", "--model", "tiny.onnx", "--ratio", "0.25", "--out", output);

        Assert.True(run.ExitCode == 0, run.Errors);
        // Standard output holds the path and nothing else, so a script can take it as the result.
        Assert.Equal(output, run.Output.Trim());
        var stream = Probe(output);
        // The expected 32×24 is half the clip's 64×48, although the ratio given is 0.25: the size
        // follows the model's alpha output, not the clip or the ratio. ffprobe gives the rate and
        // the frame count as strings.
        Assert.Equal(("ffv1", "gray", 32, 24, "25/1", "10"), (stream.GetProperty("codec_name").GetString(), stream.GetProperty("pix_fmt").GetString(),
            stream.GetProperty("width").GetInt32(), stream.GetProperty("height").GetInt32(), stream.GetProperty("r_frame_rate").GetString(),
            stream.GetProperty("nb_read_frames").GetString()));
        // The clip's grey is 128, and 4 either way leaves room for rounding in the video coding
        // and colour conversion.
        Assert.All(Grey(output), value => Assert.InRange(value, 124, 132));
    }

    [Fact]
    public void A_model_without_the_networks_inputs_and_outputs_is_refused_naming_them_and_leaves_the_output_alone()
    {
        var output = Path.Combine(_dir, "kept.mkv");
        // With a file already at the output path, the last assertion can show that a refused model
        // leaves it untouched.
        File.WriteAllText(output, "an earlier file");

        var run = RunApp("--video", "grey.mp4", "--model", "partial.onnx", "--out", output);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("it has no input \"r4i\"", run.Errors);
        Assert.Contains("it has no output \"pha\"", run.Errors);
        Assert.Equal("an earlier file", File.ReadAllText(output));
    }

    [Theory]
    [InlineData("model path", 0, "")]
    [InlineData("hub without the model", 1, "set ModelPath")]
    [InlineData("not a video", 1, "notes.mp4")]
    public void The_model_comes_from_the_settings_when_none_is_given(string situation, int exitCode, string told)
    {
        using var server = new RouteServer();
        // In the hub case the setting is a web address for which this test adds no route, so
        // fetching the model fails. The other two cases use the working model on disk.
        var modelPath = situation == "hub without the model" ? server.Address("/missing.onnx") : Path.Combine(_dir, "tiny.onnx");
        var output = Path.Combine(_dir, "matte.mkv");

        var run = RunApp(["--video", situation == "not a video" ? "notes.mp4" : "grey.mp4", "--out", output], modelPath);

        Assert.True(run.ExitCode == exitCode, run.Errors);
        // The successful case passes an empty text, which every string contains, so this only
        // checks the failing cases.
        Assert.Contains(told, run.Errors);
        // The matte exists exactly when the run succeeds, and in neither case may a half-written
        // .part file stay behind.
        Assert.Equal(exitCode == 0, File.Exists(output));
        Assert.Empty(Directory.GetFiles(_dir, "*.part"));
    }

    sealed record AppRun(int ExitCode, string Output, string Errors);

    /// <summary>The app as a script runs it, with settings and cache folders of this test's own.</summary>
    AppRun RunApp(string[] args, string? modelPath = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir };
        // The app's dll is expected beside the test assembly. ArgumentList quotes each argument by
        // itself, so paths with spaces arrive whole.
        foreach (var argument in (string[])[Path.Combine(AppContext.BaseDirectory, "backdrop.dll"), "matte", .. args]) start.ArgumentList.Add(argument);
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(_dir, "cache");
        // The child inherits this process's environment, so a model path set on the machine would
        // reach the app unless it is removed.
        if (modelPath is null) start.Environment.Remove("BACKDROP_MODEL_PATH");
        else start.Environment["BACKDROP_MODEL_PATH"] = modelPath;
        using var process = Process.Start(start)!;
        // Both streams are read while the app runs. Waiting for the exit first could hang, because
        // a process blocks once it has filled a pipe that nobody reads.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // Killing the whole tree also ends tools the app has started, which could otherwise
            // keep files in the folder open.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the app did not end: " + string.Join(' ', args));
        }
        return new AppRun(process.ExitCode, output.Result, errors.Result);
    }

    AppRun RunApp(params string[] args) => RunApp(args, null);

    static JsonElement Probe(string path)
    {
        // Without -count_frames ffprobe does not decode the stream, and nb_read_frames would be
        // missing.
        var json = Tool("ffprobe", "-v", "error", "-count_frames", "-show_streams", "-of", "json", path);
        return JsonDocument.Parse(json).RootElement.GetProperty("streams")[0];
    }

    static byte[] Grey(string path)
    {
        // The raw file has one byte per pixel and no header, so 10 frames of 32×24 come to 7680
        // bytes, all of them pixel values.
        var raw = Path.ChangeExtension(path, ".gray");
        Tool("ffmpeg", "-v", "error", "-y", "-i", path, "-f", "rawvideo", "-pix_fmt", "gray", raw);
        return File.ReadAllBytes(raw);
    }

    static string Tool(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // One stream is read in the background while the other is read here, so neither pipe can
        // fill up and stall the tool.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} failed: {errors}");
        return output.Result;
    }
}
