/*
 * Exercises how FfmpegTools finds ffprobe and ffmpeg through a lookup delegate passed in place of
 * the real environment. A missing ffprobe surfaces as a MediaException from the probe, while a
 * missing ffmpeg ends the decoders and leaves the reason in their Error.
 */
using Backdrop.Platform.Ffmpeg;

namespace Backdrop.Platform.Tests.Ffmpeg;

public class FfmpegToolsTests
{
    [Theory]
    [InlineData(null, "/nowhere", "ffprobe was not found: install it (apt install ffmpeg) or set its full path in the settings file or BACKDROP_FFPROBE")]
    [InlineData("/no/such/ffprobe", "/usr/bin:/bin", "ffprobe was not found at \"/no/such/ffprobe\"")]
    public void A_missing_tool_is_reported_with_what_to_do(string? variable, string path, string expected)
    {
        // Only the two names under test answer; with the variable null the search falls to PATH,
        // and with it set the message quotes that path even though PATH lists real folders.
        var tools = new FfmpegTools(name => name switch { FfmpegTools.FfprobeVariable => variable, "PATH" => path, _ => null });

        var fault = Assert.Throws<MediaException>(() => MediaProbe.Probe(TestClips.Indexed, tools));

        Assert.Contains(expected, fault.Message);
    }

    [Fact]
    public void The_variable_names_the_tool_even_when_PATH_has_none()
    {
        var real = FfmpegTools.FromEnvironment().Ffprobe;
        var tools = new FfmpegTools(name => name == FfmpegTools.FfprobeVariable ? real : null);

        Assert.Equal(64, MediaProbe.Probe(TestClips.Indexed, tools).Width);
    }

    [Fact]
    public void A_decoder_without_ffmpeg_ends_with_the_reason_instead_of_hanging()
    {
        var info = MediaProbe.Probe(TestClips.Indexed);
        // The clip was probed with the default tools, so only the decoders meet this empty PATH.
        var tools = new FfmpegTools(name => name == "PATH" ? "/nowhere" : null);
        using var video = new VideoDecoder(TestClips.Indexed, info, tools: tools);
        using var audio = new AudioDecoder(TestClips.Indexed, info, 48000, 2, tools: tools);

        video.Start(0);
        audio.Start(0);

        Assert.True(Eventually.True(() => video.IsEnded && audio.IsEnded));
        Assert.Contains("ffmpeg was not found", video.Error);
        Assert.Contains("ffmpeg was not found", audio.Error);
    }
}
