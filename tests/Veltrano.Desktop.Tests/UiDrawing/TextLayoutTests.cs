using Veltrano.Desktop.UiDrawing;

namespace Veltrano.Desktop.Tests.UiDrawing;

public sealed class TextLayoutTests
{
    // every character is 0.5 px wide per pixel of font size: "abcd" at 20 px is 40 px wide
    private static float Width(string s) => s.Length * 0.5f;

    [Fact]
    public void Wrapping_breaks_at_spaces_and_keeps_a_too_long_word_whole()
    {
        var lines = TextLayout.Wrap("aaa bbb ccc dddddddddd e", maxWidth: 3f, Width);
        Assert.Equal(new[] { "aaa", "bbb", "ccc", "dddddddddd", "e" }, lines);
        Assert.Equal(new[] { "aaa bbb", "ccc" }, TextLayout.Wrap("aaa bbb ccc", 3.5f, Width));
        Assert.Equal(new[] { "one", "two three" }, TextLayout.Wrap("one\ntwo three", 100f, Width));
    }

    [Theory]
    // text, box width, box height, font size, autofit, wrap -> expected size, lines
    [InlineData("abcd", 100f, 40f, 20f, true, false, 20f, 1)]     // fits: unchanged
    [InlineData("abcdefghij", 60f, 40f, 20f, true, false, 12f, 1)] // 100 px wide at 20: shrinks until 10 chars fit in 60 px
    [InlineData("abcdefghij", 20f, 40f, 20f, true, false, 10f, 1)] // never below half the size
    [InlineData("abcdefghij", 20f, 40f, 20f, false, false, 20f, 1)] // no fitting: drawn as asked
    [InlineData("aa bb cc dd", 60f, 200f, 20f, true, true, 20f, 2)] // wraps to fit the width at full size
    [InlineData("aa bb cc dd", 60f, 25f, 20f, true, true, -1f, 2)]  // two lines are too tall: smaller, still two lines
    public void Fitting_shrinks_in_steps_down_to_half(string text, float w, float h, float size, bool fit, bool wrap, float expectedSize, int expectedLines)
    {
        var layout = TextLayout.Build(text, w, h, size, wrap, fit, Width);
        if (expectedSize < 0) Assert.True(layout.Size < size && layout.Size > size * 0.5f, $"size {layout.Size}");
        else Assert.Equal(expectedSize, layout.Size, 0.6f);
        Assert.Equal(expectedLines, layout.Lines.Count);
        if (fit && layout.Size > size * 0.5f + 0.01f)
        {
            Assert.True(layout.Width <= w + 0.5f, $"width {layout.Width}");
            Assert.True(layout.Height <= h * 1.05f + 0.5f, $"height {layout.Height}");
        }
    }

    [Fact]
    public void Lines_carry_their_utf8_for_raylib_with_a_terminating_nul()
    {
        var layout = TextLayout.Build("Şoför\nÜç", 1000, 1000, 20, false, false, Width);
        Assert.Equal(new[] { "Şoför", "Üç" }, layout.Lines);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes("Şoför\0"), layout.Utf8(0).ToArray());
        Assert.Equal(0, layout.Utf8(1)[^1]);
    }

    public static TheoryData<string, string> Changes => new()
    {
        // a longer text after a shorter one, fewer lines after more, letters of two bytes and three
        { "7", "Günlük ödül\nbekliyor: 7 gün" },
        { "Şoför\nÜç\nİki\nDört\nBeş\nAltı", "9" },
        { "aa bb cc dd ee ff gg hh", "Straße €" },
        { "Straße ₺ – “Sürüş”", "x\r\ny" },
        { "", "abc" },
        { "abc", "" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Laid_out_again_in_place_a_layout_holds_the_new_text_exactly_as_a_new_one_would(string before, string after)
    {
        foreach (bool wrap in new[] { false, true })
        {
            var reused = TextLayout.Build(before, 60f, 300f, 20f, wrap, autoFit: true, Width);
            reused.Rebuild(after, 60f, 300f, 20f, wrap, autoFit: true, s => Width(s.ToString()));
            var fresh = TextLayout.Build(after, 60f, 300f, 20f, wrap, autoFit: true, Width);

            Assert.Equal(fresh.Lines, reused.Lines);
            Assert.Equal(fresh.Size, reused.Size);
            for (int i = 0; i < fresh.LineCount; i++)
            {
                Assert.Equal(fresh.WidthPerPixel(i), reused.WidthPerPixel(i));
                Assert.Equal(System.Text.Encoding.UTF8.GetBytes(fresh.Lines[i] + "\0"), reused.Utf8(i).ToArray());
            }
        }
    }

    [Fact]
    public void Wrapping_keeps_runs_of_spaces_inside_a_line_and_drops_them_where_a_line_starts()
    {
        Assert.Equal(new[] { "aaa  b", "cc" }, TextLayout.Wrap("aaa  b cc", 3f, Width));
        Assert.Equal(new[] { "ab", "" }, TextLayout.Wrap("  ab\n", 100f, Width));
        var layout = TextLayout.Build("aaa  b cc", 60f, 300f, 20f, wrap: true, autoFit: false, Width);
        Assert.Equal(new[] { 3f, 1f }, new[] { layout.WidthPerPixel(0), layout.WidthPerPixel(1) });
    }
}
