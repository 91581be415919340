using Backdrop.Platform.Ffmpeg;

namespace Backdrop.Platform.Tests.Ffmpeg;

/// <summary>
/// The picture as it is meant to be seen, from footage that needs more than decoding: a sample aspect that is not
/// square, an alpha beside a VP9 picture, interlaced fields, an HDR transfer. Each clip is 64 × 48 stored, one second.
/// </summary>
public class PictureConditioningTests
{
    public static TheoryData<string, string[], int, int> Clips => new()
    {
        // Left half red, right half blue, stored 64 wide with pixels 16:9 ÷ 4:3 wide: shown 85 (even: 86) wide.
        { "anamorphic.mp4", ["-vf", "geq=r='if(lt(X,32),255,0)':g=0:b='if(lt(X,32),0,255)',setsar=4/3", "-c:v", "libx264", "-pix_fmt", "yuv420p"], 86, 48 },
        // Left half see-through.
        { "alpha.webm", ["-vf", "format=yuva420p,geq=lum=128:cb=128:cr=128:a='if(lt(X,32),0,255)'", "-c:v", "libvpx-vp9", "-pix_fmt", "yuva420p", "-auto-alt-ref", "0"], 64, 48 },
        // Top field black, bottom field white: combing unless the fields are woven back into one picture.
        { "interlaced.mp4", ["-vf", "geq=lum='if(mod(Y,2),235,16)':cb=128:cr=128,setfield=tff", "-c:v", "libx264", "-flags", "+ildct+ilme", "-x264opts", "tff=1", "-pix_fmt", "yuv420p"], 64, 48 },
        { "hdr.mp4", ["-c:v", "libx264", "-pix_fmt", "yuv420p10le", "-color_trc", "smpte2084", "-color_primaries", "bt2020", "-colorspace", "bt2020nc"], 64, 48 },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void The_picture_is_decoded_as_it_is_meant_to_be_seen(string name, string[] encode, int width, int height)
    {
        var path = TestClips.Named("conditioning-" + name);
        TestClips.RunFfmpeg(["-f", "lavfi", "-i", "color=c=gray:s=64x48:r=30:d=1", .. encode, path]);
        var info = MediaProbe.Probe(path);
        using var decoder = new VideoDecoder(path, info);
        decoder.Start(0);
        Assert.True(decoder.Frames.WaitForFrame(Eventually.Cap), "no frame was decoded");
        Assert.True(decoder.Frames.TryTake(out var frame), decoder.Error);

        Assert.Equal((width, height), (info.Width, info.Height));
        Assert.Equal((width, height), (frame.Width, frame.Height));
        Assert.Null(decoder.PictureWarning);
        var pixels = frame.Pixels;
        int At(int x, int y, int channel) => pixels[(y * width + x) * 4 + channel];
        switch (name)
        {
            case "anamorphic.mp4":
                // The edge between the halves stays in the middle of the widened picture.
                Assert.True(At(width / 2 - 4, 24, 0) > 200 && At(width / 2 + 4, 24, 2) > 200, "the halves are not split at the middle");
                break;
            case "alpha.webm":
                Assert.Equal((0, 255), (At(8, 24, 3), At(56, 24, 3)));
                break;
            case "interlaced.mp4":
                Assert.True(Math.Abs(At(32, 24, 1) - At(32, 25, 1)) < 60, $"rows 24 and 25 are {At(32, 24, 1)} and {At(32, 25, 1)}: combed");
                break;
        }
        Assert.Null(decoder.Error);
    }
}
