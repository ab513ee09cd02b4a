namespace DebugFontAtlas;

/// <summary>
/// Lays the glyphs out as the debug text graphic reads them: 16 × 16 cells of <see cref="CellWidth"/> ×
/// <see cref="CellHeight"/> pixels (the glyph quads are twice as high as wide), code c in column c mod 16 and row
/// c div 16 counted from the top. Each 5 × 9 glyph is drawn at 2 × 3 pixels per dot, centred across, two pixels
/// below the cell's top. Cell 127 is solid: the text's background panel samples its centre. Every other cell
/// without a glyph is empty.
/// </summary>
internal static class Atlas
{
    public const int CellWidth = 16;
    public const int CellHeight = 32;
    public const int Width = 16 * CellWidth;
    public const int Height = 16 * CellHeight;

    private const int DotWidth = 2;
    private const int DotHeight = 3;
    private const int GlyphLeft = (CellWidth - Glyphs.Columns * DotWidth) / 2;
    private const int GlyphTop = 2;

    /// <summary>One byte per pixel, top row first: 1 where the glyph is, 0 elsewhere.</summary>
    public static byte[] Render()
    {
        var pixels = new byte[Width * Height];
        for (int code = 0; code < 256; code++)
        {
            int cellX = code % 16 * CellWidth, cellY = code / 16 * CellHeight;
            if (code == 127)
            {
                for (int y = 0; y < CellHeight; y++)
                    pixels.AsSpan((cellY + y) * Width + cellX, CellWidth).Fill(1);
                continue;
            }
            var rows = Glyphs.Get((char)code);
            if (rows.IsEmpty) continue;
            for (int row = 0; row < Glyphs.Rows; row++)
            {
                for (int col = 0; col < Glyphs.Columns; col++)
                {
                    if (rows[row][col] != '#') continue;
                    for (int dy = 0; dy < DotHeight; dy++)
                    {
                        int y = cellY + GlyphTop + row * DotHeight + dy;
                        pixels.AsSpan(y * Width + cellX + GlyphLeft + col * DotWidth, DotWidth).Fill(1);
                    }
                }
            }
        }
        return pixels;
    }
}
