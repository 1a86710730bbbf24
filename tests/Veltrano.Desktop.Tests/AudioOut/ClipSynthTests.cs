/*
 * Checks the sounds ClipSynth makes from a name by measuring their raw samples, without playing
 * them. Theories fed with clip names test loudness, clipping and the seam between last and first
 * sample. Two facts then pin the engine loop's length, the null result for unknown names and the
 * header bytes that ToWav writes.
 */
using Veltrano.Desktop.AudioOut;

namespace Veltrano.Desktop.Tests.AudioOut;

public sealed class ClipSynthTests
{
    public static readonly TheoryData<string> Clips = new() { "music", "engine", "screech", "pickup", "click", "checkpoint", "crash" };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_audible_and_never_clips(string clip)
    {
        var s = ClipSynth.Make(clip)!;
        Assert.NotEmpty(s);
        double rms = Math.Sqrt(s.Average(x => (double)x * x));
        Assert.True(rms > 500, $"{clip} is nearly silent (rms {rms:F0})");
        // Widening to int comes first because Math.Abs throws on the short value -32768. One
        // sample in a thousand may sit at full scale.
        Assert.True(s.Count(x => Math.Abs((int)x) >= 32767) <= s.Length / 1000, $"{clip} is clipped");
    }

    [Theory]
    [InlineData("engine")]
    [InlineData("screech")]
    [InlineData("music")]
    public void Looping_clips_join_without_a_jump(string clip)
    {
        var s = ClipSynth.Make(clip)!;
        int jump = Math.Abs(s[0] - s[^1]);
        int typical = (int)Enumerable.Range(1, s.Length - 1).Average(i => Math.Abs(s[i] - s[i - 1]));
        // A quiet clip is not held to less than 2000: an average step of 100 gives 800, so 2000
        // applies, while 400 allows 3200.
        Assert.True(jump <= Math.Max(2000, typical * 8), $"{clip}: the loop seam jumps by {jump}, a step is typically {typical}");
    }

    [Fact]
    public void The_engine_loop_holds_whole_cycles_of_its_tone() =>
        // 55 Hz in one second: the loop point lands on a cycle boundary, so its pitch can change smoothly
        Assert.Equal(ClipSynth.SampleRate, ClipSynth.Make("engine")!.Length);

    [Fact]
    public void Unknown_names_make_nothing_and_the_wave_file_is_16_bit_mono()
    {
        Assert.Null(ClipSynth.Make("horn"));
        Assert.Null(ClipSynth.Make("Music"));
        var wav = ClipSynth.ToWav(new short[] { 1, -1, 300 });
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        Assert.Equal("WAVE"u8.ToArray(), wav[8..12]);
        Assert.Equal(1, BitConverter.ToInt16(wav, 22));                       // channels
        Assert.Equal(ClipSynth.SampleRate, BitConverter.ToInt32(wav, 24));   // sample rate
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));                      // bits
        Assert.Equal(6, BitConverter.ToInt32(wav, 40));                       // data bytes
        // Samples follow the 44 header bytes, so the third starts at 44 + 2 * 2 = 48.
        Assert.Equal(300, BitConverter.ToInt16(wav, 48));
    }
}
