using Raylib_cs;
using Veltrano.Desktop.Scene3D;

namespace Veltrano.Desktop.Window;

/// <summary>
/// Trims what a loaded raylib font holds: the drawn text reads only the atlas texture and the glyphs'
/// rectangles and advances, never the glyphs' own images, which raylib keeps on the CPU; and the atlas,
/// which raylib uploads as grey and alpha with the grey all white, is stored again as its alpha alone
/// (one byte a pixel instead of two), read as white with that alpha. The text draws exactly as before.
/// </summary>
public static class FontAtlas
{
    /// <summary>Frees the glyph images and halves the atlas; a font whose atlas is not grey and alpha keeps it.</summary>
    public static unsafe void Slim(ref Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        var atlas = font.Texture;
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps != 1 || !GlDirect.Available) return;
        var pixels = Raylib.LoadImageFromTexture(atlas);
        if (pixels.Data == null) return;
        try
        {
            if (pixels.Format != PixelFormat.UncompressedGrayAlpha || pixels.Width != atlas.Width || pixels.Height != atlas.Height) return;
            int n = atlas.Width * atlas.Height;
            // the alpha, packed in place over the first half of the pixels it is read from
            var ga = (byte*)pixels.Data;
            for (int i = 0; i < n; i++) ga[i] = ga[2 * i + 1];
            uint id = Rlgl.LoadTexture(ga, atlas.Width, atlas.Height, PixelFormat.UncompressedGrayscale, 1);
            if (id == 0) return;
            if (!GlDirect.MakeAlphaMask(id))
            {
                Rlgl.UnloadTexture(id);
                return;
            }
            Rlgl.UnloadTexture(atlas.Id);
            font.Texture = new Texture2D { Id = id, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        }
        finally
        {
            Raylib.UnloadImage(pixels);
        }
    }
}
