/*
 * Builds JPEG photos with a known orientation and checks both the number ExifOrientation reads and
 * the picture the codec loads, which must already be turned upright. Photo makes a two-coloured
 * image with ffmpeg, which has to be on the path, and splices an EXIF segment into it; Hue then
 * names the colours of the corner pixels. The files live in a temporary folder that Dispose
 * removes.
 */
using System.Diagnostics;
using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.Tests.Rendering;

public sealed class ExifOrientationTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("backdrop-exif").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A 40×20 JPEG, red on the left and blue on the right, with an EXIF block that gives <paramref name="orientation"/>.</summary>
    string Photo(int orientation, bool bigEndian)
    {
        var plain = Path.Combine(_folder, "plain.jpg");
        var ffmpeg = Process.Start("ffmpeg", ["-loglevel", "error", "-y", "-f", "lavfi", "-i", "color=c=red:s=20x20[l];color=c=blue:s=20x20[r];[l][r]hstack", "-frames:v", "1", plain])!;
        ffmpeg.WaitForExit();
        var jpeg = File.ReadAllBytes(plain);
        // Both arrays hold the same fields in opposite byte orders. The orientation is a two-byte
        // number, so its value goes into the second byte when big-endian and into the first when
        // little-endian.
        byte[] tiff = bigEndian
            ? [(byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8, 0, 1, 0x01, 0x12, 0, 3, 0, 0, 0, 1, 0, (byte)orientation, 0, 0, 0, 0, 0, 0, 0, 0]
            : [(byte)'I', (byte)'I', 42, 0, 8, 0, 0, 0, 1, 0, 0x12, 0x01, 3, 0, 1, 0, 0, 0, (byte)orientation, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        byte[] exif = [.. "Exif\0\0"u8.ToArray(), .. tiff];
        // A JPEG segment's length includes the two length bytes themselves. It is written high
        // byte first whatever byte order the EXIF data inside uses.
        var length = exif.Length + 2;
        byte[] app1 = [0xFF, 0xE1, (byte)(length >> 8), (byte)length, .. exif];
        var path = Path.Combine(_folder, $"photo-{orientation}.jpg");
        // The first two bytes mark the start of a JPEG and must stay in front, so the new segment
        // goes right after them.
        File.WriteAllBytes(path, [.. jpeg[..2], .. app1, .. jpeg[2..]]);
        return path;
    }

    [Theory]
    [InlineData(1, false, 40, 20, "red", "blue")]
    [InlineData(3, true, 40, 20, "blue", "red")]
    [InlineData(6, false, 20, 40, "red", "blue")]
    [InlineData(6, true, 20, 40, "red", "blue")]
    [InlineData(8, false, 20, 40, "blue", "red")]
    public void Photos_are_shown_upright_as_their_camera_recorded(int orientation, bool bigEndian, int width, int height, string first, string last)
    {
        var path = Photo(orientation, bigEndian);
        Assert.Equal(orientation, ExifOrientation.Read(File.ReadAllBytes(path)));

        var picture = new RaylibImageCodec().Load(path, 8192)!;

        // Orientations 6 and 8 are quarter turns, so 40 × 20 becomes 20 × 40. With 6 the red left
        // half ends up on top, with 8 at the bottom.
        Assert.Equal((width, height), (picture.Width, picture.Height));
        // The first pixel is the top-left one; the last the bottom-right one.
        Assert.Equal(first, Hue(picture.GetPixels()[..4]));
        Assert.Equal(last, Hue(picture.GetPixels()[^4..]));
    }

    [Fact]
    public void Files_without_a_readable_orientation_are_upright()
    {
        Assert.Equal(1, ExifOrientation.Read([]));
        Assert.Equal(1, ExifOrientation.Read([0x89, (byte)'P', (byte)'N', (byte)'G']));
        // The segment claims 0x7FFF bytes but the data ends after one, so the reader has to check
        // lengths against the array and fall back to 1.
        Assert.Equal(1, ExifOrientation.Read([0xFF, 0xD8, 0xFF, 0xE1, 0x7F, 0xFF, (byte)'E']));
    }

    /// <summary>
    /// JPEG compression shifts colours a little, hence thresholds instead of exact values. Any
    /// other colour returns its numbers, which then appear in the failure message.
    /// </summary>
    static string Hue(ReadOnlySpan<byte> rgba) => rgba[0] > 150 && rgba[2] < 100 ? "red" : rgba[2] > 150 && rgba[0] < 100 ? "blue" : $"({rgba[0]},{rgba[1]},{rgba[2]})";
}
