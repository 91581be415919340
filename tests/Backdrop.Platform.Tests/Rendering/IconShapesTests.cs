/*
 * Draws icons into a painter that produces no pixels and only measures, then compares the measured
 * extent with the square the icon should fill. ExtentPainter turns each figure into its bounding
 * rectangle and merges it into Extent, which stays null as long as no figure was drawn.
 */
using System.Numerics;
using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.Tests.Rendering;

public class IconShapesTests
{
    /// <summary>
    /// Taken from the enum itself, so an icon added there is tested without a change here.
    /// </summary>
    public static TheoryData<Icon> Icons => new(Enum.GetValues<Icon>());

    [Theory]
    [MemberData(nameof(Icons))]
    public void Every_icon_draws_a_figure_that_fills_its_square_without_leaving_it(Icon icon)
    {
        var painter = new ExtentPainter();

        painter.DrawIcon(icon, new Rect(100, 50, 200, 100), Color.White);

        // The largest square of a 200 × 100 rectangle, centred: x 150–250, y 50–150.
        var drawn = painter.Extent!.Value;
        // Half a pixel of overhang is allowed on each side. The opposite bounds keep each edge
        // within the square as well.
        Assert.InRange(drawn.X, 150 - 0.5f, 250);
        Assert.InRange(drawn.XMax, 150, 250 + 0.5f);
        Assert.InRange(drawn.Y, 50 - 0.5f, 150);
        Assert.InRange(drawn.YMax, 50, 150 + 0.5f);
        // Staying inside would also hold for a speck, so a least size is asked for; the height
        // limit is low enough for flat icons.
        Assert.True(drawn.Width >= 40 && drawn.Height >= 7, $"{icon} covers only {drawn}");
    }

    [Fact]
    public void An_empty_rectangle_draws_no_icon()
    {
        var painter = new ExtentPainter();
        // With a width of 0 the largest square inside has no size, whatever the height.
        painter.DrawIcon(Icon.Play, new Rect(10, 10, 0, 30), Color.White);
        Assert.Null(painter.Extent);
    }

    /// <summary>Keeps the rectangle that everything drawn covers, strokes and discs with their full width.</summary>
    sealed class ExtentPainter : Painter
    {
        public Rect? Extent { get; private set; }
        public override Vector2 TargetSize => new(400, 200);

        public override void BeginTarget(RenderTarget target) { }
        public override void EndTarget() { }
        public override void Clear(Color color) { }
        public override void FillRectangle(Rect rect, Color color, float cornerRadius = 0) => Cover(rect.Min, rect.Max);
        public override void StrokeRectangle(Rect rect, Color color, float thickness, float cornerRadius = 0) => Cover(rect.Min, rect.Max);
        /// <summary>
        /// Subtracting and adding the radius on both axes gives the square around the disc.
        /// </summary>
        public override void FillCircle(Vector2 center, float radius, Color color) => Cover(center - new Vector2(radius), center + new Vector2(radius));
        public override void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Cover(Vector2.Min(a, Vector2.Min(b, c)), Vector2.Max(a, Vector2.Max(b, c)));

        /// <summary>
        /// Half the thickness is added on both axes, whatever the line's direction. A line from
        /// (10, 20) to (30, 20) of thickness 4 covers x 8–32 and y 18–22, so its ends count as 2
        /// pixels longer.
        /// </summary>
        public override void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
            Cover(Vector2.Min(from, to) - new Vector2(thickness / 2), Vector2.Max(from, to) + new Vector2(thickness / 2));

        public override void DrawTexture(Texture texture, Rect destination, Rect uv, Color tint, Material? material = null) => Cover(destination.Min, destination.Max);
        /// <summary>
        /// Text leaves the extent alone, so an icon made of text only would fail the test for want
        /// of an extent.
        /// </summary>
        public override void DrawText(Font font, string text, Vector2 topLeft, float size, Color color) { }
        public override void PushClip(Rect rect) { }
        public override void PopClip() { }

        void Cover(Vector2 min, Vector2 max)
        {
            var add = Rect.FromMinMax(min, max);
            // The first figure becomes the extent as it is; starting from an empty rectangle would
            // pull the origin into it. Later ones widen it: x 10–20 and then x 15–40 give x 10–40.
            Extent = Extent is { } seen ? Rect.FromMinMax(Vector2.Min(seen.Min, add.Min), Vector2.Max(seen.Max, add.Max)) : add;
        }
    }
}
