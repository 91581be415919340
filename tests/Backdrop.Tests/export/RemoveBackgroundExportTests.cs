/*
 * Tests background removal at three depths: option parsing in the test's own process, a run of the
 * app that must be refused, and a full export with a real network. The constructor prepares three
 * model files, namely plain text, a network without its pha output and a complete tiny one, and
 * the first two tests point the options at them. The full export is judged by colour at fixed
 * places: background places must show the grey picture, and places on the person must match the
 * source clip.
 */
using Backdrop.Export;
using Backdrop.Matting;
using Backdrop.Platform.Rendering;

namespace Backdrop.Tests.Export;

/// <summary>
/// The export's way of taking the foreground's backdrop off: the options, a model that cannot serve refused before
/// any window opens, and the real network turning a photograph's background into the picture behind it.
/// </summary>
[SideBySide]
public sealed class RemoveBackgroundExportTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("backdrop-remove").FullName;

    /// <summary>
    /// Runs anew for each test case, so each has its own folder and files. The names must match
    /// those in the rows below, where missing.onnx is the one that must not be written here.
    /// </summary>
    public RemoveBackgroundExportTests()
    {
        File.WriteAllText(Path.Combine(_dir, "not-a-model.onnx"), "plain text, not a network");
        File.WriteAllBytes(Path.Combine(_dir, "no-alpha.onnx"), TinyMattingModel.Build(omit: ["pha"]));
        File.WriteAllBytes(Path.Combine(_dir, "tiny.onnx"), TinyMattingModel.Build());
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Attribute arguments must be constants, but the folder is known only at run time, so the rows
    /// write {dir} and both the arguments and the expected text pass through here.
    /// </summary>
    string Fill(string text) => text.Replace("{dir}", _dir);

    /// <summary>
    /// The expected text is either the chosen way with its model or a part of the problem. The rows
    /// show that --chroma may repeat the same choice but not contradict another, in either order,
    /// that the way's name ignores case, and that a model is accepted only with ai.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Off model=")]
    [InlineData(new[] { "--chroma" }, "ChromaKey model=")]
    [InlineData(new[] { "--remove-background", "chroma" }, "ChromaKey model=")]
    [InlineData(new[] { "--remove-background", "chroma", "--chroma" }, "ChromaKey model=")]
    [InlineData(new[] { "--remove-background", "AI" }, "RemoveBackground model=")]
    [InlineData(new[] { "--remove-background", "off" }, "Off model=")]
    [InlineData(new[] { "--remove-background", "ai", "--model", "{dir}/tiny.onnx" }, "RemoveBackground model={dir}/tiny.onnx")]
    [InlineData(new[] { "--chroma", "--remove-background", "ai" }, "--chroma means --remove-background chroma")]
    [InlineData(new[] { "--remove-background", "off", "--chroma" }, "--chroma means --remove-background chroma")]
    [InlineData(new[] { "--remove-background", "green" }, "unknown way to remove the background \"green\"; choose one of ai, chroma, off")]
    [InlineData(new[] { "--model", "{dir}/tiny.onnx" }, "--model is for --remove-background ai")]
    [InlineData(new[] { "--remove-background", "ai", "--model", "{dir}/missing.onnx" }, "the model \"{dir}/missing.onnx\" does not exist")]
    [InlineData(new[] { "--remove-background", "ai", "--model", "{dir}" }, "is a folder; name a Robust Video Matting .onnx file")]
    [InlineData(new[] { "--remove-background", "ai", "--model", "{dir}/not-a-model.onnx" }, "is not a model that ONNX Runtime can load")]
    [InlineData(new[] { "--remove-background", "ai", "--model", "{dir}/no-alpha.onnx" }, "is not a Robust Video Matting network: it has no output \"pha\"")]
    public void The_way_and_the_model_are_read_and_a_model_that_cannot_serve_is_named(string[] args, string expected)
    {
        // Parse gives null options when there is a problem. Folding both outcomes into one text
        // lets accepted and refused rows share one assert, and a row that expects a problem fails
        // if the options were accepted.
        var (options, problem) = ExportOptions.Parse(args.Select(Fill).ToArray());
        Assert.Contains(Fill(expected), options is null ? problem : $"{options.Backdrop} model={options.Model}");
    }

    [Fact]
    public void A_model_that_is_no_matting_network_exits_2_before_any_window_naming_what_it_lacks()
    {
        var run = AppProcess.Start(_dir, ["export", "--remove-background", "ai", "--model", Path.Combine(_dir, "no-alpha.onnx")]);
        Assert.Equal(ExitCodes.BadArguments, run.ExitCode);
        Assert.Contains("no-alpha.onnx\" is not a Robust Video Matting network: it has no output \"pha\"", run.Errors);
        // Nothing is printed on standard output, so a script that reads the written path from
        // there gets none.
        Assert.Equal("", run.Output);
    }

    [FactWithRealNetwork]
    public void The_network_keeps_the_persons_colours_and_turns_everything_else_into_the_grey_behind()
    {
        var clip = Path.Combine(_dir, "person.mp4");
        // One photograph is repeated for 2 s at 30 fps. Nothing moves, so a single source frame
        // can serve as the reference for each time checked below.
        MediaFixtures.Run("-loop", "1", "-i", RealMattingNetwork.PersonPhoto!, "-t", "2", "-r", "30", "-c:v", "libx264", "-pix_fmt", "yuv420p", clip);
        var grey = MediaFixtures.Picture(_dir, "grey.png", "0x808080", 320, 320);
        var output = Path.Combine(_dir, "removed.mp4");

        var run = AppProcess.Start(_dir, ["export", "--video", clip, "--background", grey, "--remove-background", "ai", "--model", RealMattingNetwork.Model!,
            "--shape", "1:1", "--size", "720p", "--out", output]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var source = Probe.Frame(clip, 1.0);
        // Early, middle and close to the end of the 2 s, so a matte that drifts as the network
        // runs on is caught.
        foreach (var time in new[] { 0.5, 1.0, 1.9 })
        {
            var frame = Probe.Frame(output, time);
            foreach (var (u, v, what) in Background) AssertNear(Color.FromBytes(128, 128, 128), Probe.At(frame, u, v), 10, $"{what} at {time} s");
            // The same (u, v) is read in the source and in the export, which holds only while the
            // photograph fills the exported frame in the same position. The tolerance is wider
            // than for the flat grey, as the reference here is itself a decoded, compressed frame.
            foreach (var (u, v, what) in Person) AssertNear(Probe.At(source, u, v), Probe.At(frame, u, v), 16, $"{what} at {time} s");
        }
    }

    /// <summary>Places of the astronaut's portrait, (0, 0) bottom left: the studio behind her, and her face, hair and suit.</summary>
    static readonly (float U, float V, string What)[] Background = [(0.05f, 0.95f, "the top left corner"), (0.92f, 0.8f, "the flag's side"), (0.85f, 0.55f, "beside her shoulder")];
    /// <summary>
    /// The second number counts upwards, so her hair at 0.9 lies above her cheek at 0.75.
    /// </summary>
    static readonly (float U, float V, string What)[] Person = [(0.44f, 0.75f, "her cheek"), (0.44f, 0.9f, "her hair"), (0.2f, 0.3f, "the orange suit")];

    /// <summary>
    /// Each channel must be within the tolerance by itself, so a large shift in one cannot be
    /// averaged away: with a tolerance of 10, 128 against 139 in red alone fails.
    /// </summary>
    static void AssertNear(Color expected, Color actual, int tolerance, string what)
    {
        var (e, a) = (Bytes(expected), Bytes(actual));
        Assert.True(e.Zip(a).All(pair => Math.Abs(pair.First - pair.Second) <= tolerance), $"{what}: expected about {string.Join(",", e)}, got {string.Join(",", a)}");
    }

    /// <summary>
    /// Rounds instead of truncating, since a channel kept as a fraction of 255 can come back a hair
    /// under its whole number and would lose a step. Alpha is left out of the comparison.
    /// </summary>
    static int[] Bytes(Color color) => [(int)MathF.Round(color.R * 255), (int)MathF.Round(color.G * 255), (int)MathF.Round(color.B * 255)];
}
