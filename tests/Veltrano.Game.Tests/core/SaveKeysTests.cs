/*
 * Pins the exact spelling of the saved keys, the test for names that clash with them, and the fact
 * that set-up leaves the package keys unwritten.
 */
using Veltrano.Engine.Saving;
using Veltrano.Game.core;

namespace Veltrano.Game.Tests.core;

/// <summary>Key literals the other scenes and older saves depend on.</summary>
public class SaveKeysTests
{
    [Theory]
    [InlineData("tr-TR")]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    public void Car_and_package_keys_are_spelled_the_same_in_every_regional_format(string culture)
    {
        // The culture belongs to the running thread, so the old one is put back in the finally
        // block even when an assertion fails; later tests on that thread would otherwise inherit
        // it.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo(culture);
            Assert.Equal("Car0", SaveKeys.CarKey(0));
            Assert.Equal("Car10", SaveKeys.CarKey(10));
            Assert.Equal("Car12", SaveKeys.CarKey(12));
            Assert.Equal("RedPackages", SaveKeys.PackageKey("Red"));
            Assert.Equal(new[] { "RedPackages", "GreenPackages", "BluePackages" }, new[] { 0, 1, 2 }.Select(SaveKeys.PackageKey));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("Money", true)]
    [InlineData("LastGiftDateTime", true)]
    [InlineData("Car0", true)]
    [InlineData("Car12", true)]
    [InlineData("BluePackages", true)]
    [InlineData("money", false)]
    [InlineData("Car", false)]
    [InlineData("CarBonus", false)]
    [InlineData("Car1a", false)]
    [InlineData("YellowPackages", false)]
    [InlineData("MoneyBonus (3)", false)]
    public void A_pickup_name_that_collides_with_a_game_key_is_recognised(string name, bool collides)
    {
        // Matching is case-sensitive, and "Car" counts only when followed by digits alone: "Car12"
        // collides, "Car" and "Car1a" do not.
        Assert.Equal(collides, SaveKeys.IsFixedKey(name));
    }

    [Fact]
    public void Package_keys_are_never_written_so_they_read_zero()
    {
        var s = new SavedState();
        SavedGameSetup.RunOnControllerCreation(s, 13);
        // The first call does the first-run set-up and the second the car migration, so both
        // routines are covered.
        SavedGameSetup.RunOnControllerCreation(s, 13);
        Assert.All(SaveKeys.PackageColours, c => Assert.False(s.HasKey(SaveKeys.PackageKey(c))));
        Assert.Equal(0, s.GetInt(SaveKeys.PackageKey(2)));
    }
}
