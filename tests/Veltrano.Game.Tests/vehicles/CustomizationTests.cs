/*
 * Runs the car in full track sessions to check that its smoke colour survives a save and a load,
 * that smoke and flames can be shown while it stands still, and how nitrous and the customisation
 * mode affect driving. Each test opens its own TrackSession, sets properties or holds keys, steps
 * frames and then reads the car. The save test hands one SavedState to two sessions in turn, so
 * that store carries the colours from the first to the second.
 */
using System.Numerics;
using Veltrano.Engine.Input;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.Saving;
using Veltrano.Game.content;
using Veltrano.Game.scenes;
using Veltrano.Vehicles;

namespace Veltrano.Game.Tests.vehicles;

/// <summary>The car's own saved customisation, the garage preview of smoke and flames, boost, and the customisation mode.</summary>
public class CustomizationTests
{
    [Fact]
    public void Each_car_saves_and_loads_its_own_smoke_colour_under_keys_of_its_own_name()
    {
        var store = new SavedState();
        var red = new Color(1f, 0f, 0f, 1f);
        // 127/255 is about 0.498 and is compared exactly further down, so a store that rounded its
        // floats would fail here.
        var orange = new Color(1f, 127f / 255f, 0f, 1f);
        string first = CarCatalog.Get(0).TemplateName, second = CarCatalog.Get(3).TemplateName;
        using (var t = new TrackSession(0, store))
        {
            // Both cars belong to one runtime and save into one store, so the name at the front of
            // each key is what keeps their colours apart.
            var other = TestTrackScene.BuildCar(t.Runtime, CarCatalog.Get(3), new Vector3(20f, 0.05f, 0f), Quaternion.Identity);
            t.Car.SetSmokeColor(0, red);
            other.SetSmokeColor(0, orange);
            t.Car.SaveCustomization();
            other.SaveCustomization();
        }
        Assert.Equal(1f, store.GetFloat(first + "_SmokeColor_R"));
        Assert.Equal(0f, store.GetFloat(first + "_SmokeColor_G"));
        Assert.Equal(127f / 255f, store.GetFloat(second + "_SmokeColor_G"));

        // a new drive: each car built again from the catalogue loads its own colour
        using (var t = new TrackSession(0, store))
        {
            var other = TestTrackScene.BuildCar(t.Runtime, CarCatalog.Get(3), new Vector3(20f, 0.05f, 0f), Quaternion.Identity);
            Assert.Equal(red, t.Car.SmokeColors[0]);
            Assert.Equal(orange, other.SmokeColors[0]);
            // The emitter is checked as well as the array: a loaded colour that never reached the
            // particles would still look right in SmokeColors.
            Assert.Equal(red, t.Car.SmokeEmitters[0].StartColor);
        }
    }

    [Fact]
    public void A_car_with_nothing_saved_keeps_its_default_smoke_and_loading_works_on_a_disabled_controller()
    {
        using var t = new TrackSession(6);
        var defaults = t.Car.SmokeColors[0];
        // The first load finds no keys and must leave the default colour alone instead of reading
        // the missing channels as zero.
        t.Car.Enabled = false;
        t.Car.LoadCustomization();
        Assert.Equal(defaults, t.Car.SmokeColors[0]);

        // The prefix here is the car's Name, while the save test uses the catalogue's
        // TemplateName, so the two have to stay equal for both tests to pass.
        t.Runtime.SavedState.SetFloat(t.Car.Name + "_SmokeColor_R", 0f);
        t.Runtime.SavedState.SetFloat(t.Car.Name + "_SmokeColor_G", 0f);
        t.Runtime.SavedState.SetFloat(t.Car.Name + "_SmokeColor_B", 1f);
        t.Runtime.SavedState.SetFloat(t.Car.Name + "_SmokeColor_A", 1f);
        t.Car.LoadCustomization();
        Assert.Equal(new Color(0f, 0f, 1f, 1f), t.Car.SmokeColors[0]);
    }

    [Fact]
    public void The_garage_preview_switches_smoke_and_flames_on_and_off_at_rest()
    {
        using var t = new TrackSession();
        Assert.False(t.Car.IsSmoking(0));
        t.Car.SetSmoke(true);
        t.Car.SetExhaustFlame(true);
        t.Seconds(0.5f);
        Assert.True(t.Car.IsSmoking(0) && t.Car.IsSmoking(1));
        Assert.All(t.Car.ExhaustFlames, f => Assert.True(f.Emitting && f.Count > 0));
        Assert.True(t.Car.SmokeEmitters[0].Count > 0, "smoke particles were made");

        t.Car.SetSmoke(false);
        t.Car.SetExhaustFlame(false);
        // No frame runs between the switches and the assertions, so the setters must take effect
        // by themselves and not wait for the next update.
        t.Car.Enabled = false; // the garage disables the controller a moment after saving
        Assert.False(t.Car.IsSmoking(0) || t.Car.IsSmoking(1));
        Assert.All(t.Car.ExhaustFlames, f => Assert.False(f.Emitting));
    }

    [Fact]
    public void Boost_burns_the_meter_shows_flames_and_pulls_harder()
    {
        // Both runs differ only in the held shift key. The flames flag is latched over 120 frames,
        // so a single frame of flame is enough to set it.
        float GainOverTwoSeconds(bool boost, out bool flames, out float meter)
        {
            using var t = new TrackSession(5); // all-wheel drive: the extra torque reaches the road
            t.ReachSpeed(130f);
            t.Hold(Key.W);
            if (boost) t.Hold(Key.LeftShift);
            float from = t.Car.Speed;
            flames = false;
            for (int i = 0; i < 120; i++)
            {
                t.Host.RunFrames(1);
                flames |= t.Car.ExhaustFlames[0].Emitting;
            }
            meter = t.Car.BoostMeter;
            return t.Car.Speed - from;
        }
        float plain = GainOverTwoSeconds(false, out bool noFlames, out float fullMeter);
        float boosted = GainOverTwoSeconds(true, out bool flames, out float usedMeter);
        // Despite its name, noFlames holds whether flames were seen in the run without boost.
        Assert.False(noFlames);
        Assert.True(flames);
        Assert.Equal(1f, fullMeter);
        // Two seconds of boost must use between 0.4 and 0.7 of a full meter.
        Assert.InRange(usedMeter, 0.3f, 0.6f);
        Assert.True(boosted > plain * 1.2f, $"gain with boost {boosted:F1} km/h, without {plain:F1}");
    }

    [Fact]
    public void Without_nitrous_switched_on_shift_does_nothing()
    {
        using var t = new TrackSession();
        t.Car.UseNOS = false;
        t.Hold(Key.W, Key.LeftShift);
        t.Seconds(2f);
        Assert.False(t.Car.IsBoosting);
        Assert.Equal(1f, t.Car.BoostMeter);
    }

    [Fact]
    public void In_customisation_mode_the_car_ignores_the_player_and_brakes_to_rest()
    {
        using var t = new TrackSession();
        t.ReachSpeed(70f);
        t.Hold(Key.W, Key.D);
        // W and D stay held from here on, so the car can stop and straighten only if the mode
        // overrides them.
        t.Car.CustomizationMode = true;
        Assert.True(t.Until(() => t.Car.Speed < 0.5f, 6f), $"still at {t.Car.Speed:F1} km/h");
        t.Seconds(2f);
        Assert.True(t.Car.Speed < 0.5f);
        Assert.Equal(0f, t.Car.SteerAngle, 1);
        // The on-screen pedal is a second way in for the throttle. The hold itself is asserted,
        // because a press that missed the pedal would let the next check pass for nothing.
        Assert.True(t.Host.Hold(t.Hud.Gas));
        t.Seconds(1f);
        Assert.True(t.Car.Speed < 0.5f);
    }
}
