/*
 * Checks two kinds of export settings on plain objects, with no window: the frame size kept by
 * Record, and the setters that move one edge of a stretched rectangle. The two tests share no
 * state.
 */
using System.Numerics;
using Backdrop.Export;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.Export;

public class RecordSettingsTests
{
    [Fact]
    public void The_frame_size_starts_at_720p_and_the_last_setting_wins()
    {
        var record = new Record();
        Assert.Equal((1280, 720), (record.videoWidth, record.videoHeight));
        record.SetResolution(1920, 1080);
        record.SetResolution(1080, 1920);
        Assert.Equal((1080, 1920), (record.videoWidth, record.videoHeight));
    }

    /// <summary>
    /// The last four numbers are the expected OffsetMin and OffsetMax, starting from (10, 20) and
    /// (-7, 30). Left and bottom store the inset as given; right and top store it negated, so a top
    /// inset of 20 gives a maximum y of -20. The other three components must keep their values.
    /// </summary>
    [Theory]
    [InlineData("top", 0f, 10f, 20f, -7f, 0f)]
    [InlineData("top", 20f, 10f, 20f, -7f, -20f)]
    [InlineData("bottom", 0f, 10f, 0f, -7f, 30f)]
    [InlineData("bottom", 20f, 10f, 20f, -7f, 30f)]
    [InlineData("left", 5f, 5f, 20f, -7f, 30f)]
    [InlineData("right", 5f, 10f, 20f, -5f, 30f)]
    public void Edge_setters_change_one_offset_component_as_an_inset(string edge, float inset, float minX, float minY, float maxX, float maxY)
    {
        var rect = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One };
        rect.OffsetMin = new Vector2(10, 20);
        rect.OffsetMax = new Vector2(-7, 30);

        // Any name other than top, bottom or left selects the right edge.
        Action<RectTransform, float> set = edge switch
        {
            "top" => RectTransformExtensions.SetTop,
            "bottom" => RectTransformExtensions.SetBottom,
            "left" => RectTransformExtensions.SetLeft,
            _ => RectTransformExtensions.SetRight,
        };
        set(rect, inset);

        Assert.Equal(new Vector2(minX, minY), rect.OffsetMin);
        Assert.Equal(new Vector2(maxX, maxY), rect.OffsetMax);
    }
}
