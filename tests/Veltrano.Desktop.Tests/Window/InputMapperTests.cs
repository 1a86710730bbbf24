/*
 * Checks the tables and conversions that turn raylib input into game input: the key table for
 * completeness and unique physical keys, single keys through Map, and the trigger axis through
 * TriggerValue. No window is opened.
 */
using Raylib_cs;
using Veltrano.Desktop.Window;
using Veltrano.Engine.Input;

namespace Veltrano.Desktop.Tests.Window;

public sealed class InputMapperTests
{
    [Fact]
    public void Every_game_key_has_a_physical_key_and_no_physical_key_holds_two()
    {
        // None and Count are left out because the table must not have entries for them. Comparing
        // sets lets a game key own several physical keys, such as Enter and KpEnter.
        var gameKeys = Enum.GetValues<Key>().Where(k => k is not Key.None and not Key.Count).ToHashSet();
        Assert.Equal(gameKeys, InputMapper.KeyTable.Select(e => e.Key).ToHashSet());
        var physical = InputMapper.KeyTable.SelectMany(e => e.Keys).ToList();
        Assert.Equal(physical.Count, physical.Distinct().Count());
        // One enum value is expected to stay without a pad entry; Distinct allows several pad
        // inputs for the same button.
        Assert.Equal(Enum.GetValues<PadButton>().Length - 1, InputMapper.PadTable.Select(p => p.Button).Distinct().Count());
    }

    [Theory]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.J, Key.J)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Zero, Key.Digit0)]
    [InlineData(KeyboardKey.Nine, Key.Digit9)]
    [InlineData(KeyboardKey.Kp5, Key.Digit5)]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Up, Key.Up)]
    [InlineData(KeyboardKey.Left, Key.Left)]
    [InlineData(KeyboardKey.Space, Key.Space)]
    [InlineData(KeyboardKey.Backspace, Key.Backspace)]
    [InlineData(KeyboardKey.RightShift, Key.RightShift)]
    [InlineData(KeyboardKey.LeftControl, Key.LeftControl)]
    [InlineData(KeyboardKey.RightAlt, Key.RightAlt)]
    [InlineData(KeyboardKey.F1, Key.F1)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.Tab, Key.Tab)]
    [InlineData(KeyboardKey.PageUp, Key.None)]
    public void Physical_keys_map_onto_game_keys(KeyboardKey physical, Key expected) =>
        Assert.Equal(expected, new InputMapper().Map(physical));

    /// <summary>
    /// Maps -1..1 onto 0..1, so the midpoint 0 gives 0.5, and an out-of-range -3 is held at 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-3f, 0f)]
    public void Triggers_read_from_rest_to_full_pull(float raw, float expected) =>
        Assert.Equal(expected, InputMapper.TriggerValue(raw), 4);
}
