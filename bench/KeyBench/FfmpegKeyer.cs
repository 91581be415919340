using System.Globalization;
using Backdrop.Platform.Rendering;

/// <summary>The peer: the ffmpeg CLI's chromakey at similarity 0.10 and blend 0.05, given the screen's true mean colour, laid over each background.</summary>
static class FfmpegKeyer
{
    public static Composites Run(string video, int width, int height, Color screen, bool despill)
    {
        var colour = $"0x{(int)MathF.Round(screen.R * 255):X2}{(int)MathF.Round(screen.G * 255):X2}{(int)MathF.Round(screen.B * 255):X2}";
        var key = $"chromakey={colour}:0.10:0.05" + (despill ? ",despill=type=green" : "");
        // Laid over in RGB, so the composite is not subsampled again after the key.
        var graph = $"[0:v]{key}[key];[1:v][key]overlay=shortest=1:format=rgb,format=rgb24[out]";
        List<byte[]> Over(byte level) => Ffmpeg.Composite(video, width, height, "0x" + level.ToString("X2", CultureInfo.InvariantCulture) + level.ToString("X2") + level.ToString("X2"), graph);
        return new Composites(Over(Score.Grey), Over(0), Over(255));
    }
}
