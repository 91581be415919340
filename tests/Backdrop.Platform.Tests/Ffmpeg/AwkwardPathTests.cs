/*
 * Makes sure file names resembling options or protocols reach ffmpeg as plain files. One test
 * probes and decodes a real clip under each such name, and the other checks the input string built
 * from relative names.
 */
using Backdrop.Platform.Ffmpeg;

namespace Backdrop.Platform.Tests.Ffmpeg;

public class AwkwardPathTests
{
    public static TheoryData<string> Names => new(TestClips.AwkwardNames);

    /// <summary>Each name holds a copy of the indexed clip: anything read as an option or protocol would fail or differ.</summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void A_file_with_an_awkward_name_probes_and_decodes_as_itself(string name)
    {
        var path = TestClips.Named(name);

        var info = MediaProbe.Probe(path);
        using var video = new VideoDecoder(path, info);
        using var audio = new AudioDecoder(path, info, 48000, 1);
        video.Start(0.5);
        audio.Start(0);

        Assert.Equal((64, 48), (info.Width, info.Height));
        Assert.True(video.Frames.WaitForFrame(Eventually.Cap));
        Assert.True(video.Frames.TryPeek(out var frame));
        // Frame 15 at 0.5 seconds identifies the clip by its pixels, at 30 frames a second.
        Assert.Equal(15, TestClips.IndexOf(frame.Pixels, frame.Width, frame.Height));
        // Waits for either outcome, so a failed decoder is reported at once with its error instead
        // of using up the cap.
        Assert.True(Eventually.True(() => audio.Available > 0 || audio.IsEnded));
        Assert.True(audio.Available > 0, audio.Error);
    }

    [Fact]
    public void A_relative_name_that_looks_like_an_option_or_protocol_becomes_an_absolute_file_input()
    {
        Assert.Equal("file:" + Path.Combine(Environment.CurrentDirectory, "-y.mp4"), FfmpegTools.InputUrl("-y.mp4"));
        // Resolving the path folds the double slash, leaving a folder called "http:" with x.mp4
        // inside.
        Assert.Equal("file:" + Path.Combine(Environment.CurrentDirectory, "http:", "x.mp4"), FfmpegTools.InputUrl("http://x.mp4"));
    }
}
