/*
 * Loads the same font file twice, slims one copy with FontAtlas.Slim, and requires both to draw
 * the same text with no differing pixel. Draw paints the sample in one frame and captures it, so
 * the two captures can be compared position by position. Texture format, atlas size and the glyph
 * images are checked first, which shows that the slimmed copy really is the smaller one.
 */
using System.Numerics;
using Raylib_cs;
using Veltrano.Desktop.UiDrawing;
using Veltrano.Desktop.Window;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Camera = Veltrano.Engine.Rendering.Camera;
using Color = Veltrano.Engine.Rendering.Color;

namespace Veltrano.Desktop.Tests.Window;

/// <summary>The fonts' atlases kept at one byte a pixel: the text must draw exactly as raylib's own atlas draws it.</summary>
public sealed class FontAtlasTests
{
    private const string Sample = "Sürüş Ğİı ÄÖß € ₺ 0123456789 – “Veltrano”";

    private static void DarkStage(Runtime rt)
    {
        rt.Environment = new SceneEnvironment { SkyTop = Color.Black, SkyHorizon = Color.Black, FogEnabled = false };
        rt.CreateObject("Camera").AddComponent<Camera>();
    }

    /// <summary>The text at its atlas's size and scaled up and down (filtered between texels), in three colours over a coloured ground.</summary>
    private static FrameCapture Draw(Font font)
    {
        Raylib.BeginDrawing();
        // An opaque coloured ground makes errors in blending visible, which a black one could
        // hide.
        Raylib.ClearBackground(new Raylib_cs.Color(40, 90, 160, 255));
        float size = font.BaseSize;
        Raylib.DrawTextEx(font, Sample, new Vector2(10, 10), size, 0f, Raylib_cs.Color.White);
        // The fractional position and scale make the sampler mix neighbouring texels. The offsets
        // keep the lines apart: at 42 px they start at y 10, 62 and 145, and the second is about
        // 58 tall.
        Raylib.DrawTextEx(font, Sample, new Vector2(13.4f, 20 + size), size * 1.37f, 1f, new Raylib_cs.Color(255, 200, 40, 255));
        Raylib.DrawTextEx(font, Sample, new Vector2(7.7f, 40 + size * 2.5f), size * 0.71f, 0f, new Raylib_cs.Color(20, 20, 20, 200));
        // raylib collects draw calls in a batch; without this flush the text could be missing from
        // the capture. The capture comes before EndDrawing because that swaps the buffers.
        Rlgl.DrawRenderBatchActive();
        var capture = FrameCapture.FromScreen();
        Raylib.EndDrawing();
        return capture;
    }

    [WindowFact]
    public void A_slimmed_font_draws_its_text_pixel_for_pixel_as_raylib_s_own_atlas_and_keeps_no_glyph_images()
    {
        // Only the graphics context is needed from this window: loading a font uploads its atlas
        // as a texture.
        using var w = new TestWindow(DarkStage);
        string dir = FontSet.FindFontDirectory();
        foreach (var (file, size) in new[] { (FontSet.RegularFile, 18), (FontSet.BoldFile, 42), (FontSet.BoldFile, 64) })
        {
            string path = Path.Combine(dir, file);
            var plain = Raylib.LoadFontEx(path, size, FontSet.Codepoints, FontSet.Codepoints.Length);
            var slim = Raylib.LoadFontEx(path, size, FontSet.Codepoints, FontSet.Codepoints.Length);
            try
            {
                FontAtlas.Slim(ref slim);
                Assert.Equal(PixelFormat.UncompressedGrayAlpha, plain.Texture.Format);
                Assert.Equal(PixelFormat.UncompressedGrayscale, slim.Texture.Format);
                // Glyph rectangles are in atlas pixels, so the size must stay as it was.
                Assert.Equal((plain.Texture.Width, plain.Texture.Height), (slim.Texture.Width, slim.Texture.Height));
                Assert.True(Raylib.IsImageValid(Raylib.GetGlyphInfo(plain, 'ş').Image));
                Assert.False(Raylib.IsImageValid(Raylib.GetGlyphInfo(slim, 'ş').Image), "the glyph images are still held");
                Raylib.SetTextureFilter(plain.Texture, TextureFilter.Bilinear);
                Raylib.SetTextureFilter(slim.Texture, TextureFilter.Bilinear);

                var a = Draw(plain);
                var b = Draw(slim);
                // A pixel near the lower left corner, below the three lines, serves as the colour
                // of the bare ground.
                var ground = a.Pixel(2, a.Height - 2);
                int inked = 0, differ = 0;
                for (int y = 0; y < a.Height; y++)
                    for (int x = 0; x < a.Width; x++)
                    {
                        var p = a.Pixel(x, y);
                        if (!p.Equals(ground)) inked++;
                        if (!p.Equals(b.Pixel(x, y))) differ++;
                    }
                // Two blank captures would agree as well, so enough text must have been drawn for
                // the comparison to mean something.
                Assert.True(inked > 1000, $"{file} {size} px: only {inked} pixels of text drawn");
                Assert.True(differ == 0, $"{file} {size} px: {differ} of {inked} text pixels differ from raylib's own atlas");
            }
            finally
            {
                // Runs after a failed assertion too, and while the window is still open. As Slim
                // takes the font by reference, slim is the changed font here.
                Raylib.UnloadFont(plain);
                Raylib.UnloadFont(slim);
            }
        }
    }
}
