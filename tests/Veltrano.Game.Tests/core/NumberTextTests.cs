/*
 * Checks NumberText by what a caller can observe: the text For returns, whether repeated calls
 * hand back the same instance, and whether they allocate on the current thread. Strings are made
 * ahead through Prepare or PrepareRange, or on demand by For. The class joins a named xUnit
 * collection, whose tests do not run in parallel with each other.
 */
using Veltrano.Game.core;
using Veltrano.Tests.Shared;

namespace Veltrano.Game.Tests.core;

/// <summary>Number labels: the text, and that it is made once per number.</summary>
[Collection(AllocationCounting.Name)]
public class NumberTextTests
{
    /// <summary>
    /// Each row is checked on two fresh objects, one unprepared and one with a range of a single
    /// number, including both ends of int.
    /// </summary>
    [Theory]
    [InlineData("", "", 0, "0")]
    [InlineData("+", "", 500, "+500")]
    [InlineData("KM : ", "", 12, "KM : 12")]
    [InlineData("", " KM", 3000, "3000 KM")]
    [InlineData("", "", -75, "-75")]
    [InlineData("<", ">", int.MinValue, "<-2147483648>")]
    [InlineData("", "", int.MaxValue, "2147483647")]
    public void The_text_is_prefix_number_suffix_in_plain_digits(string prefix, string suffix, int value, string expected)
    {
        // The suffix is passed first and the prefix second.
        var text = new NumberText(suffix, prefix);
        Assert.Equal(expected, text.For(value));
        var prepared = new NumberText(suffix, prefix);
        prepared.PrepareRange(value, 1);
        Assert.Equal(expected, prepared.For(value));
    }

    [Fact]
    public void Up_to_four_numbers_in_turn_keep_their_strings_a_fifth_makes_a_new_one()
    {
        var text = new NumberText(prefix: "+");
        text.Prepare(300);
        text.Prepare(500);
        string three = text.For(300), five = text.For(500);

        bool same = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The non-short-circuit & makes both lookups run on each pass, and the assertion waits
        // until after the measurement.
        for (int i = 0; i < 100; i++)
            same &= ReferenceEquals(three, text.For(300)) & ReferenceEquals(five, text.For(500));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(same);

        text.For(1);
        text.For(2);
        Assert.Same(three, text.For(300)); // four kept: 300, 500, 1, 2
        text.For(3);                       // takes the oldest slot (300)
        // Reading 300 just before did not save it: the slot given up is the one filled first, not
        // the one read longest ago.
        Assert.Same(five, text.For(500));
        Assert.NotSame(three, text.For(300));
        Assert.Equal("+300", text.For(300));
    }

    [Fact]
    public void A_prepared_range_hands_out_its_strings_and_numbers_outside_it_still_read_right()
    {
        var text = new NumberText(prefix: "KM : ");
        text.PrepareRange(10, 64);
        var first = text.For(10);
        int length = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The range covers 10 to 73, so 74 is excluded.
        for (int km = 10; km < 74; km++) length += text.For(km).Length;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 64 labels of 5 + 2 characters, 448 in all.
        Assert.Equal(64 * "KM : ".Length + 64 * 2, length);
        Assert.Same(first, text.For(10));
        Assert.Equal("KM : 73", text.For(73));
        // 74 and 9 lie just outside either end.
        Assert.Equal("KM : 74", text.For(74));
        Assert.Equal("KM : 9", text.For(9));

        text.PrepareRange(100, 2); // replaces the range
        Assert.Equal("KM : 10", text.For(10));
        Assert.Equal("KM : 101", text.For(101));
    }
}
