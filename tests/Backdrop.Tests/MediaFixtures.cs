namespace Backdrop.Tests;

/// <summary>Small media made with ffmpeg's own sources, so tests show real decoding on pictures whose colours are known.</summary>
static class MediaFixtures
{
    public const string KeyGreen = "0x00B140";

    /// <summary>A red square in the middle of a green frame, with a tone.</summary>
    public static string GreenScreenClip(string folder, string name, double seconds = 2, int width = 320, int height = 180)
    {
        var path = Path.Combine(folder, name);
        var box = Math.Min(width, height) / 3;
        Run("-f", "lavfi", "-i", $"color=c={KeyGreen}:s={width}x{height}:r=30:d={seconds}",
            "-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=48000:duration={seconds}",
            "-vf", $"drawbox=x={(width - box) / 2}:y={(height - box) / 2}:w={box}:h={box}:color=red:t=fill",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", path);
        return path;
    }

    /// <summary>
    /// A red box that moves <see cref="BoxStep"/> pixels right every frame across chroma green, so each frame's
    /// number can be read from where the box is, with silence and then a 1 kHz tone from <paramref name="toneOnset"/>
    /// (a sample number). The box keeps to the middle band, clear of the editor's badge and star.
    /// </summary>
    public static string MovingBoxClip(string folder, string name, double seconds, int toneOnset, int width = 320, int height = 180)
    {
        var path = Path.Combine(folder, name);
        var box = height / 4;
        Run("-f", "lavfi", "-i", $"color=c={KeyGreen}:s={width}x{height}:r=30:d={seconds}",
            "-f", "lavfi", "-i", $"color=c=red:s={box}x{box}:r=30:d={seconds}",
            "-f", "lavfi", "-i", $"aevalsrc='if(gte(n,{toneOnset}),0.5*sin(2*PI*1000*t),0)':s=48000:d={seconds}",
            "-filter_complex", $"[0][1]overlay=x='{BoxStart}+{BoxStep}*n':y={(height - box) / 2}:shortest=1",
            "-map", "2:a", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-g", "15", "-c:a", "aac", "-b:a", "192k", "-shortest", path);
        return path;
    }

    public const int BoxStart = 8;
    public const int BoxStep = 4;

    /// <summary>
    /// A clip whose every frame tells its own number: written on it, and as a flat colour that survives compression,
    /// red (n mod 16) × 16 + 8 and blue (n div 16) × 32 + 16. <see cref="FrameNumberOf"/> reads it back.
    /// </summary>
    public static string NumberedClip(string folder, string name, double seconds = 2, int width = 160, int height = 90)
    {
        var path = Path.Combine(folder, name);
        Run("-f", "lavfi", "-i", $"color=c=black:s={width}x{height}:r=30:d={seconds}",
            "-vf", "format=rgb24,geq=r='mod(N,16)*16+8':g='128':b='floor(N/16)*32+16',drawtext=text='%{frame_num}':fontcolor=white:fontsize=20:x=4:y=4",
            "-c:v", "libx264", "-crf", "4", "-pix_fmt", "yuv420p", path);
        return path;
    }

    /// <summary>The number a frame of <see cref="NumberedClip"/> carries, read at its bottom-right corner, clear of the written one.</summary>
    public static int FrameNumberOf(Backdrop.Platform.Rendering.Texture frame)
    {
        var pixels = frame.GetPixels();
        var i = ((frame.Height - 8) * frame.Width + frame.Width - 8) * frame.BytesPerPixel;
        return (int)Math.Round((pixels[i + 2] - 16) / 32.0) * 16 + (int)Math.Round((pixels[i] - 8) / 16.0);
    }

    /// <summary>
    /// A clip made from a counting picture whose every frame is one flat colour telling its number (up to 255):
    /// red (n mod 16) × 16 + 8, green (n div 16) × 16 + 8, blue 128, which survives scaling, compression and the
    /// editor's composite. <paramref name="timing"/> is the ffmpeg filter that gives the frames their timestamps
    /// (a rate, gaps, jitter); <paramref name="output"/> the muxer's and encoder's options.
    /// </summary>
    public static string CountingClip(string folder, string name, string source, string timing, params string[] output)
    {
        var path = Path.Combine(folder, name);
        Run(["-f", "lavfi", "-i", source,
            "-vf", $"format=rgb24,geq=r='mod(N,16)*16+8':g='floor(N/16)*16+8':b='128',{timing}",
            "-c:v", "libx264", "-crf", "8", "-pix_fmt", "yuv420p", .. output, path]);
        return path;
    }

    /// <summary>The number a frame of <see cref="CountingClip"/> carries, read at the middle of RGB rows.</summary>
    public static int CountOf(byte[] rgb, int width, int height)
    {
        var i = (height / 2 * width + width / 2) * 3;
        return (int)Math.Round((rgb[i + 1] - 8) / 16.0) * 16 + (int)Math.Round((rgb[i] - 8) / 16.0);
    }

    /// <summary>
    /// Black with one white frame and a click (a 10 ms burst of 1 kHz) every two seconds, the click on its flash's
    /// time; the sound track starts <paramref name="soundDelay"/> seconds after the picture (negative: before it).
    /// </summary>
    public static string FlashClickClip(string folder, string name, double seconds, double soundDelay, string container = "mp4")
    {
        var path = Path.Combine(folder, name + "." + container);
        var (videoShift, audioShift) = soundDelay >= 0 ? (0.0, soundDelay) : (-soundDelay, 0.0);
        string Shift(double value) => value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        Run("-itsoffset", Shift(videoShift), "-f", "lavfi", "-i", $"color=c=black:s=160x90:r=30:d={seconds}",
            "-itsoffset", Shift(audioShift), "-f", "lavfi", "-i", $"aevalsrc='if(lt(mod(t,2),0.01),0.8*sin(2*PI*1000*t),0)':s=48000:d={seconds}",
            "-vf", "geq=lum='if(eq(mod(N,60),0),235,16)':cb=128:cr=128",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-b:a", "128k", path);
        return path;
    }

    public static string Picture(string folder, string name, string colour, int width, int height)
    {
        var path = Path.Combine(folder, name);
        Run("-f", "lavfi", "-i", $"color=c={colour}:s={width}x{height}", "-frames:v", "1", path);
        return path;
    }

    public static string SilentClip(string folder, string name, string colour, int width, int height, double seconds = 1)
    {
        var path = Path.Combine(folder, name);
        Run("-f", "lavfi", "-i", $"color=c={colour}:s={width}x{height}:r=30:d={seconds}", "-c:v", "libx264", "-pix_fmt", "yuv420p", path);
        return path;
    }

    /// <summary>An assets folder like the app's: the default video, three pictures and three clips, two stickers, and the app's shaders.</summary>
    public static string AssetsFolder(string root)
    {
        var assets = Directory.CreateDirectory(Path.Combine(root, "assets")).FullName;
        var backgrounds = Directory.CreateDirectory(Path.Combine(assets, "backgrounds")).FullName;
        GreenScreenClip(assets, "defaulvideo.mp4");
        string[] colours = ["blue", "yellow", "purple"];
        for (var i = 0; i < colours.Length; i++)
        {
            Picture(backgrounds, $"picture{i}.png", colours[i], 160, 90);
            SilentClip(backgrounds, $"clip{i}.mp4", colours[i], 128, 72);
        }
        var stickers = Directory.CreateDirectory(Path.Combine(assets, "stickers")).FullName;
        Picture(stickers, "red.png", "red", 64, 64);
        Picture(stickers, "white.png", "white", 128, 64);
        return assets;
    }

    /// <summary>Makes the file ffmpeg writes with these arguments, the last of which is the output path.</summary>
    public static void Run(params string[] arguments) => FixtureCache.Copy(arguments[..^1], arguments[^1]);
}
