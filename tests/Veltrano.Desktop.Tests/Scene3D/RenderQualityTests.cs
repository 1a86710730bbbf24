using Veltrano.Desktop.Scene3D;

namespace Veltrano.Desktop.Tests.Scene3D;

public sealed class RenderQualityTests
{
    [Theory]
    // level, requested scale (-1: none yet) -> render scale, fog factor, gloss
    [InlineData(0, -1f, 0.5f, 0.5f, false)]   // low before the settings ask: half size anyway
    [InlineData(0, 0.5f, 0.5f, 0.5f, false)]
    [InlineData(1, -1f, 1f, 0.85f, false)]
    [InlineData(1, 1f, 1f, 0.85f, false)]
    [InlineData(2, 1f, 1f, 1f, true)]
    [InlineData(2, 0.5f, 0.5f, 1f, true)]     // the asked size wins over the level
    [InlineData(0, 0.01f, 0.25f, 0.5f, false)] // never smaller than a quarter
    [InlineData(7, 2f, 1f, 1f, true)]         // never larger than the window
    public void Levels_and_requests_give_the_drawing_size(int level, float requested, float scale, float fog, bool gloss)
    {
        var q = RenderQuality.For(level, requested < 0 ? null : requested);
        Assert.Equal(scale, q.RenderScale, 4);
        Assert.Equal(fog, q.FogDistanceFactor, 4);
        Assert.Equal(gloss, q.Gloss);
    }

    [Fact]
    public void Each_level_up_costs_more_and_shows_more()
    {
        var levels = Enumerable.Range(0, RenderQuality.LevelCount).Select(l => RenderQuality.For(l, null)).ToArray();
        var low = levels[0];
        Assert.False(low.Shadows);
        Assert.Equal(Antialiasing.None, low.Antialiasing);
        Assert.False(low.Clouds);
        for (int l = 1; l < levels.Length; l++)
        {
            var q = levels[l];
            var below = levels[l - 1];
            Assert.True(q.Shadows && q.MovingShadowMapSize > 0, $"level {l} draws no shadows");
            Assert.NotEqual(Antialiasing.None, q.Antialiasing);
            Assert.True(q.FogDistanceFactor >= below.FogDistanceFactor, $"level {l} sees less far than level {l - 1}");
            Assert.True(q.DetailDistance > below.DetailDistance, $"level {l} leaves out as many small parts as level {l - 1}");
            Assert.True(q.ShadowMapSize >= below.ShadowMapSize && q.ShadowRadius >= below.ShadowRadius);
        }
        Assert.Equal(RenderQuality.For(RenderQuality.DefaultLevel, null), levels[^1]);
    }

    [Theory]
    // asked w, h, captured w, h -> scale
    [InlineData(640, 360, 1280, 720, 0.5f)]
    [InlineData(1280, 720, 1280, 720, 1f)]
    [InlineData(540, 1170, 1081, 2340, 0.4995f)] // a phone-shaped capture: halves rounded toward zero
    [InlineData(1920, 1080, 1280, 720, 1f)]      // asking for more than the screen does not enlarge
    [InlineData(640, 360, 0, 0, 1f)]              // nothing captured: full size
    public void A_request_is_read_against_the_captured_screen(int w, int h, int cw, int ch, float scale) =>
        Assert.Equal(scale, RenderQuality.ScaleOfRequest(w, h, cw, ch), 3);

    [Theory]
    // level, requested scale (-1: none), window w, h -> the 3D scene's scale
    [InlineData(2, -1f, 1280, 720, 1f)]        // the usual window: full size
    [InlineData(2, -1f, 1600, 900, 1f)]        // exactly the budget
    [InlineData(2, -1f, 1920, 1080, 0.8333f)]  // a large window draws its 3D at 1600x900's pixels
    [InlineData(1, -1f, 2560, 1440, 0.625f)]
    [InlineData(2, 0.5f, 1920, 1080, 0.5f)]    // an asked smaller size is already under the budget
    [InlineData(0, -1f, 3840, 2160, 0.5f)]     // low has no budget of its own: half size as always
    [InlineData(2, -1f, 7680, 4320, 0.25f)]    // never below a quarter
    public void A_large_window_draws_its_3D_at_the_pixel_budget(int level, float requested, int w, int h, float scale)
    {
        var q = RenderQuality.For(level, requested < 0 ? null : requested);
        float s = q.SceneScale(w, h);
        Assert.Equal(scale, s, 3);
        Assert.True(w * s * (h * s) <= Math.Max(RenderQuality.ScenePixelBudget, w * h * q.RenderScale * q.RenderScale) + 1);
    }
}
