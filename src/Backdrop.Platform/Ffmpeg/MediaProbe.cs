using System.Globalization;
using System.Text.Json;

namespace Backdrop.Platform.Ffmpeg;

/// <summary>Reads a video file's size, length, frame rate and sound through ffprobe, rejecting what cannot be played.</summary>
public static class MediaProbe
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    static readonly HashSet<string> PictureCodecs = ["png", "mjpeg", "bmp", "webp", "tiff", "jpeg2000", "jpegls", "qoi", "pam", "ppm", "pgm"];

    /// <summary>
    /// Describes the video at <paramref name="path"/>; faults with <see cref="MediaException"/> and the reason when it
    /// is not one. No thread waits on ffprobe meanwhile, so many videos opening at once cost the pool nothing.
    /// </summary>
    public static async Task<MediaInfo> ProbeAsync(string path, FfmpegTools? tools = null, TimeSpan? timeout = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var name = Path.GetFileName(path);
        if (Directory.Exists(path)) throw new MediaException($"\"{path}\" is a folder, not a video file.");
        if (!File.Exists(path)) throw new MediaException("T" + Desktop.FileProblems.Absent("video", path)[1..] + ".");
        var json = await RunFfprobeAsync(path, tools ?? FfmpegTools.FromEnvironment(), timeout ?? DefaultTimeout).ConfigureAwait(false);
        try
        {
            using var document = JsonDocument.Parse(json);
            return Read(document.RootElement, name);
        }
        catch (JsonException fault)
        {
            throw new MediaException($"\"{name}\" could not be read: ffprobe gave an answer that is not JSON.", fault);
        }
    }

    /// <summary>The same as <see cref="ProbeAsync"/>, for a thread of its own or the command line that has nothing else to do meanwhile.</summary>
    public static MediaInfo Probe(string path, FfmpegTools? tools = null, TimeSpan? timeout = null) =>
        ProbeAsync(path, tools, timeout).GetAwaiter().GetResult();

    static async Task<string> RunFfprobeAsync(string path, FfmpegTools tools, TimeSpan timeout)
    {
        string[] arguments =
        [
            "-hide_banner", "-v", "error", "-protocol_whitelist", "file",
            "-print_format", "json", "-show_streams", "-show_format", FfmpegTools.InputUrl(path),
        ];
        using var process = FfmpegProcess.Start(tools.Ffprobe, arguments);
        using var reader = new StreamReader(process.Output);
        using var limit = new CancellationTokenSource(timeout);
        string output;
        try
        {
            output = await reader.ReadToEndAsync(limit.Token).ConfigureAwait(false);
            await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            throw new MediaException($"\"{Path.GetFileName(path)}\" could not be read: ffprobe gave no answer within {timeout.TotalSeconds:0} seconds.");
        }
        if (process.ExitCode != 0)
            throw new MediaException($"\"{Path.GetFileName(path)}\" is not a video that can be played, or it is damaged or incomplete ({process.ErrorSummary}).");
        return output;
    }

    static MediaInfo Read(JsonElement root, string name)
    {
        var streams = root.TryGetProperty("streams", out var list) ? list.EnumerateArray().ToArray() : [];
        var format = root.TryGetProperty("format", out var f) ? f : default;
        var video = streams.FirstOrDefault(s => Text(s, "codec_type") == "video" && !IsAttachedPicture(s));
        if (video.ValueKind != JsonValueKind.Object)
            throw new MediaException($"\"{name}\" has no picture track: it is not a video.");
        if (IsStillPicture(video, format))
            throw new MediaException($"\"{name}\" is a still picture, not a video.");
        var audio = streams.FirstOrDefault(s => Text(s, "codec_type") == "audio");
        var (numerator, denominator) = FrameRate(video);
        var (width, height) = DisplaySize(video);
        if (width <= 0 || height <= 0) throw new MediaException($"\"{name}\" has a picture track without a size.");
        var videoStart = Number(video, "start_time") ?? 0;
        var duration = PictureDuration(video, videoStart) ?? Number(format, "duration") ?? 0;
        if (!(duration > 0)) throw new MediaException($"\"{name}\" has no length: it may be damaged or incomplete.");
        var variable = IsVariableRate(video);
        if (variable) (numerator, denominator) = (VariableRateGrid(numerator, denominator), 1);
        var aspect = Math.Abs(Rotation(video) % 180) == 90 ? 1 : SampleAspect(video);
        var displayWidth = aspect == 1 ? width : Math.Max(2, (int)Math.Round(width * aspect / 2) * 2);
        return new MediaInfo
        {
            Width = displayWidth,
            Height = height,
            StoredWidth = width,
            StoredHeight = height,
            Duration = duration,
            FrameRateNumerator = numerator,
            FrameRateDenominator = denominator,
            IsVariableRate = variable,
            VideoStart = videoStart - (Number(format, "start_time") ?? 0),
            AudioStart = audio.ValueKind == JsonValueKind.Object ? (Number(audio, "start_time") ?? 0) - (Number(format, "start_time") ?? 0) : 0,
            FieldOrder = Text(video, "field_order") ?? "",
            HasSideAlpha = Text(video, "codec_name") is "vp8" or "vp9" && Tag(video, "alpha_mode") == "1",
            ColorTransfer = Text(video, "color_transfer") ?? "",
            PixelFormat = Text(video, "pix_fmt") ?? "",
            ColorMatrix = Text(video, "color_space") ?? "",
            ColorRange = Text(video, "color_range") ?? "",
            VideoCodec = Text(video, "codec_name") ?? "",
            HasAudio = audio.ValueKind == JsonValueKind.Object,
            AudioCodec = Text(audio, "codec_name") ?? "",
            AudioSampleRate = audio.ValueKind == JsonValueKind.Object ? (int)(Number(audio, "sample_rate") ?? 0) : 0,
            AudioChannels = audio.ValueKind == JsonValueKind.Object ? (int)(Number(audio, "channels") ?? 0) : 0,
        };
    }

    static bool IsAttachedPicture(JsonElement stream) =>
        stream.TryGetProperty("disposition", out var disposition) &&
        disposition.TryGetProperty("attached_pic", out var flag) && flag.ValueKind == JsonValueKind.Number && flag.GetInt32() == 1;

    /// <summary>Image demuxers ("png_pipe", "image2") and single-frame picture codecs mean a photo was picked, not a clip.</summary>
    static bool IsStillPicture(JsonElement video, JsonElement format)
    {
        var formatName = Text(format, "format_name") ?? "";
        if (formatName.Contains("_pipe", StringComparison.Ordinal) || formatName.Split(',').Contains("image2")) return true;
        var frames = Number(video, "nb_frames");
        return PictureCodecs.Contains(Text(video, "codec_name") ?? "") && (frames is null or <= 1);
    }

    /// <summary>ffmpeg turns rotated phone videos upright while decoding, so the size we report is the upright one.</summary>
    static (int Width, int Height) DisplaySize(JsonElement video)
    {
        var width = (int)(Number(video, "width") ?? 0);
        var height = (int)(Number(video, "height") ?? 0);
        var rotation = Rotation(video);
        return Math.Abs(rotation % 180) == 90 ? (height, width) : (width, height);
    }

    static int Rotation(JsonElement video)
    {
        if (video.TryGetProperty("side_data_list", out var sideData))
            foreach (var item in sideData.EnumerateArray())
                if (Number(item, "rotation") is { } degrees) return (int)degrees;
        return video.TryGetProperty("tags", out var tags) && Number(tags, "rotate") is { } rotate ? (int)rotate : 0;
    }

    /// <summary>
    /// The picture's own length. Matroska states none per stream but a DURATION tag, which is where the stream ends
    /// on the file's clock; the file's length is its longest stream's, often the sound's.
    /// </summary>
    static double? PictureDuration(JsonElement video, double start)
    {
        if (Number(video, "duration") is { } duration) return duration;
        return Clock(Tag(video, "DURATION")) is { } end && end > start ? end - start : null;
    }

    /// <summary>"HH:MM:SS.fffffffff", with nine digits of fraction, more than <see cref="TimeSpan"/> parses.</summary>
    static double? Clock(string? text)
    {
        var parts = (text ?? "").Split(':');
        return parts.Length == 3 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var hours) &&
               int.TryParse(parts[1], CultureInfo.InvariantCulture, out var minutes) &&
               double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            ? hours * 3600 + minutes * 60 + seconds : null;
    }

    /// <summary>
    /// A stream whose frames keep one rate has its least rate equal to its average; one that does not (phones, screen
    /// recorders) is told apart by the two disagreeing beyond rounding.
    /// </summary>
    static bool IsVariableRate(JsonElement video)
    {
        if (Fraction(Text(video, "avg_frame_rate")) is not { } average || Fraction(Text(video, "r_frame_rate")) is not { } least) return false;
        var (a, r) = ((double)average.Item1 / average.Item2, (double)least.Item1 / least.Item2);
        return Math.Abs(a - r) > 1e-3 * r;
    }

    /// <summary>
    /// Variable-rate frames are sampled onto a grid of whole multiples of 30 frames a second near their average:
    /// a recording at 30 frames a second then finds a grid slot at each of its frames' times, and each slot holds
    /// the latest source frame at or before it.
    /// </summary>
    public const int GridStep = 30;

    static int VariableRateGrid(int numerator, int denominator) =>
        GridStep * Math.Max(1, (int)Math.Round((double)numerator / denominator / GridStep));

    static double SampleAspect(JsonElement video)
    {
        var parts = (Text(video, "sample_aspect_ratio") ?? "").Split(':');
        if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out var x) ||
            !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var y) || x <= 0 || y <= 0) return 1;
        var aspect = (double)x / y;
        return aspect is > 0.25 and < 4 ? aspect : 1;
    }

    static string? Tag(JsonElement stream, string key) =>
        stream.ValueKind == JsonValueKind.Object && stream.TryGetProperty("tags", out var tags) ? Text(tags, key) : null;

    static (int, int) FrameRate(JsonElement video)
    {
        foreach (var key in new[] { "avg_frame_rate", "r_frame_rate" })
            if (Fraction(Text(video, key)) is { } rate && (double)rate.Item1 / rate.Item2 is > 0 and <= 240) return rate;
        return (30, 1);
    }

    static (int, int)? Fraction(string? text)
    {
        var parts = (text ?? "").Split('/');
        if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out var numerator) ||
            !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var denominator)) return null;
        return numerator > 0 && denominator > 0 ? (numerator, denominator) : null;
    }

    static string? Text(JsonElement element, string key) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString() : null;

    /// <summary>ffprobe writes most numbers as JSON strings ("1.000000") and some as numbers; both are read.</summary>
    static double? Number(JsonElement element, string key)
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(key, out var value)) return null;
        if (value.ValueKind == JsonValueKind.Number) return value.GetDouble();
        return value.ValueKind == JsonValueKind.String &&
               double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) ? parsed : null;
    }
}
