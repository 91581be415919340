using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

/// <summary>
/// The same grid drawn with raylib calls alone: no scene, no layout, no event system. It is what our toolkit
/// costs on top of the drawing it has to do anyway.
/// </summary>
sealed class RaylibPeer : IDisposable
{
    readonly IReadOnlyList<Cell> _cells;
    readonly Font _font;
    readonly Texture2D _picture;
    readonly Vector2[] _textSizes;

    public unsafe RaylibPeer(IReadOnlyList<Cell> cells, string fontPath, int pictureSide, byte[] rgba)
    {
        _cells = cells;
        _font = LoadFontEx(fontPath, (int)Cell.FontSize, null!, 0);
        SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        fixed (byte* data = rgba)
            _picture = LoadTextureFromImage(new Image { Data = data, Width = pictureSide, Height = pictureSide, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        SetTextureFilter(_picture, TextureFilter.Bilinear);
        // Measured once, as our labels lay out once and keep their lines.
        _textSizes = cells.Select(cell => MeasureTextEx(_font, cell.Text, Cell.FontSize, 0)).ToArray();
    }

    /// <summary>Everything between BeginDrawing and EndDrawing; the caller times it apart from the present.</summary>
    public void Draw()
    {
        ClearBackground(Color.Black);
        DrawCells();
    }

    /// <summary>
    /// The same, with shapes drawn from the white square raylib's atlas generator leaves in the font atlas's
    /// bottom-right corner, so shapes and text share one texture and no longer end each other's batch.
    /// </summary>
    public void DrawSharingTheFontAtlas()
    {
        var (texture, region) = (GetShapesTexture(), GetShapesTextureRectangle());
        SetShapesTexture(_font.Texture, new Rectangle(_font.Texture.Width - 2, _font.Texture.Height - 2, 1, 1));
        ClearBackground(Color.Black);
        DrawCells();
        SetShapesTexture(texture, region);
    }

    void DrawCells()
    {
        for (var i = 0; i < _cells.Count; i++)
        {
            var cell = _cells[i];
            var area = new Rectangle(cell.X, cell.Y, cell.Width, cell.Height);
            switch (cell.Kind)
            {
                case CellKind.Sprite:
                    DrawRectangleRounded(area, Cell.Roundness, 8, ToRaylib(cell.Color));
                    break;
                case CellKind.Label:
                    Text(cell, cell.X);
                    break;
                case CellKind.Texture:
                    DrawTexturePro(_picture, new Rectangle(0, 0, _picture.Width, _picture.Height), area, Vector2.Zero, 0, Color.White);
                    break;
                case CellKind.Button:
                    DrawRectangleRounded(area, Cell.Roundness, 8, ToRaylib(cell.Color));
                    Text(cell, cell.X + (cell.Width - _textSizes[i].X) / 2);
                    break;
            }
        }
    }

    void Text(Cell cell, float x) =>
        DrawTextEx(_font, cell.Text, new Vector2(MathF.Round(x), MathF.Round(cell.Y + (cell.Height - Cell.FontSize) / 2)), Cell.FontSize, 0, Color.White);

    static Color ToRaylib(Backdrop.Platform.Rendering.Color color) =>
        new((byte)(color.R * 255), (byte)(color.G * 255), (byte)(color.B * 255), (byte)(color.A * 255));

    public void Dispose()
    {
        UnloadFont(_font);
        UnloadTexture(_picture);
    }
}
