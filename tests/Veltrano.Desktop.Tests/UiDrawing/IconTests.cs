/*
 * Holds the list of picture names against two users of it: Icons.IsKnown must accept each name,
 * and the render check scene must show the same set.
 */
using Veltrano.Desktop.UiDrawing;

namespace Veltrano.Desktop.Tests.UiDrawing;

public sealed class IconTests
{
    private static readonly string[] Names =
    {
        "lock", "check", "money", "km", "tilt", "wheel", "buttons", "slider", "arrow-left", "arrow-right",
        "pause", "repair", "reset", "gas", "brake", "handbrake", "boost", "gear", "camera",
    };

    public static readonly TheoryData<string> GameIcons = new(Names);

    [Theory]
    [MemberData(nameof(GameIcons))]
    public void Every_picture_the_game_names_is_drawn(string name) => Assert.True(Icons.IsKnown(name), name);

    /// <summary>
    /// The lookup is case-sensitive ("lock" is known, "Lock" is not), and null gives false instead
    /// of throwing.
    /// </summary>
    [Theory]
    [InlineData("Lock")]
    [InlineData("flag")]
    [InlineData("")]
    [InlineData(null)]
    public void Other_names_are_plain_panels(string? name) => Assert.False(Icons.IsKnown(name));

    /// <summary>
    /// Sorting both sides makes order irrelevant, while a missing, extra or repeated name still
    /// fails.
    /// </summary>
    [Fact]
    public void The_showcase_scene_shows_every_picture() =>
        Assert.Equal(Names.OrderBy(s => s, StringComparer.Ordinal),
            DevTools.RenderCheckScene.IconNames.OrderBy(s => s, StringComparer.Ordinal));
}
