using Backdrop.Platform.Ffmpeg;

/// <summary>
/// The bench's foreground: a 1920×1080 subject on the editor's key green (0, 177, 64) that moves two pixels right
/// every frame, with a tone, and the frame's own number written as twelve black or white squares along the top,
/// where the editor's stickers never reach. Reading the squares back from a file tells which source frame each of
/// its frames shows, so a repeated or a skipped frame cannot hide.
/// </summary>
static class Foreground
{
    public const int Width = 1920, Height = 1080;
    public const int Bits = 12, CodeLeft = 700, CodeTop = 40, Square = 56;

    public static string Make(string folder, int seconds)
    {
        var path = Path.Combine(folder, $"foreground-{seconds}s.mp4");
        var code = $"drawbox=x={CodeLeft}:y={CodeTop}:w={Bits * Square}:h={Square}:color=black:t=fill";
        for (var bit = 0; bit < Bits; bit++)
            code += $",drawbox=x={CodeLeft + bit * Square + 6}:y={CodeTop + 6}:w={Square - 12}:h={Square - 12}:color=white:t=fill:enable='mod(floor(n/{1 << bit}),2)'";
        Tools.Run(FfmpegTools.FromEnvironment().Ffmpeg,
        [
            .. Tools.Quiet, "-f", "lavfi", "-i", $"color=c=0x00B140:s={Width}x{Height}:r=30:d={seconds}",
            "-f", "lavfi", "-i", $"testsrc2=s=480x640:r=30:d={seconds}", "-f", "lavfi", "-i", $"sine=f=330:d={seconds}:sample_rate=48000",
            "-filter_complex", $"[0:v][1:v]overlay=x='200+2*n':y=220:shortest=1,{code},format=yuv420p[v]",
            "-map", "[v]", "-map", "2:a", "-c:v", "libx264", "-preset", "veryfast", "-crf", "18", "-c:a", "aac", "-shortest", FfmpegTools.InputUrl(path),
        ]);
        return path;
    }

    /// <summary>The frame number each frame of a 16:9 file shows, read from its squares at a quarter of 1080p.</summary>
    public static int[] Numbers(string path)
    {
        const int width = Width / 4, height = Height / 4;
        var raw = Tools.RunBinary(FfmpegTools.FromEnvironment().Ffmpeg,
            ["-v", "error", "-i", FfmpegTools.InputUrl(path), "-map", "0:v:0", "-vf", $"scale={width}:{height}", "-f", "rawvideo", "-pix_fmt", "gray", "pipe:1"]);
        var frames = raw.Length / (width * height);
        var numbers = new int[frames];
        for (var frame = 0; frame < frames; frame++)
        {
            var y = (CodeTop + Square / 2) / 4;
            for (var bit = 0; bit < Bits; bit++)
            {
                var x = (CodeLeft + bit * Square + Square / 2) / 4;
                if (raw[frame * width * height + y * width + x] > 128) numbers[frame] |= 1 << bit;
            }
        }
        return numbers;
    }
}
