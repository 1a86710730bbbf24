/*
 * Plays the driving HUD through a headless track scene: each test opens its own TrackSession,
 * changes settings or works controls and keys, steps frames, then reads the car, the camera or the
 * HUD. Input and settings take effect as frames are stepped, so the order is change, step, assert.
 * TrackSession turns the on-screen controls On, and HudTests relies on that to reach pedals and
 * buttons. OnScreenControlsTests replaces that mode before it looks at anything, then checks which
 * controls are active after a given sequence of touch, keys or pad.
 */
using System.Globalization;
using System.Numerics;
using Veltrano.Engine.Input;
using Veltrano.Engine.Settings;
using Veltrano.Vehicles.Hud;
using Veltrano.Vehicles;

namespace Veltrano.Game.Tests.vehicles;

/// <summary>The driving HUD as the player uses it: pedals, steering, gear lever, camera button, speed in the chosen units.</summary>
public class HudTests
{
    /// <summary>
    /// Car.Speed is in km/h, so the divisor turns it into the unit on the label: 1 leaves it alone,
    /// KmPerMile gives miles per hour. The margin of 2 absorbs the rounding to a whole number and
    /// any change of speed between drawing the text and reading the car.
    /// </summary>
    [Theory]
    [InlineData(SpeedUnits.KMH, "KM/H", 1f)]
    [InlineData(SpeedUnits.MPH, "MPH", VehicleController.KmPerMile)]
    public void The_speedometer_shows_the_speed_in_the_chosen_units(SpeedUnits units, string label, float divisor)
    {
        using var t = new TrackSession();
        t.Settings.Units = units;
        t.ReachSpeed(90f);
        t.Host.RunFrames(1);
        // The text must be a bare whole number: a unit or a decimal part, such as "90.4", would
        // make the parse throw and fail the test.
        int shown = int.Parse(t.Hud.SpeedText.Value, CultureInfo.InvariantCulture);
        Assert.InRange(shown, t.Car.Speed / divisor - 2f, t.Car.Speed / divisor + 2f);
        Assert.Equal(label, t.Hud.UnitText.Value);
    }

    [Fact]
    public void The_gas_pedal_drives_and_the_brake_control_reports_being_held()
    {
        using var t = new TrackSession();
        Assert.True(t.Host.Hold(t.Hud.Gas));
        t.Seconds(3f);
        Assert.True(t.Car.Speed > 30f, $"speed {t.Car.Speed:F1}");
        t.Host.ReleaseHold();
        t.Host.RunFrames(2);

        Assert.False(t.Hud.IsBrakeHeld);
        Assert.True(t.Host.Hold(t.Hud.BrakeControl));
        t.Host.RunFrames(1);
        Assert.True(t.Hud.IsBrakeHeld);
        // Until stops at the first frame below 1 km/h, at most 300 frames on, so what a brake
        // still held does after the stop plays no part here.
        Assert.True(t.Until(() => t.Car.Speed < 1f, 5f));
        t.Host.ReleaseHold();
        t.Host.RunFrames(2);
        Assert.False(t.Hud.IsBrakeHeld);
    }

    /// <summary>
    /// Wheel 2 stands for the rear and wheel 0 for the front. The rear must read exactly 0, so a
    /// wheel that is merely slowing down fails, while the turning front wheel proves the car is
    /// still rolling and has not simply stopped.
    /// </summary>
    [Fact]
    public void The_handbrake_button_locks_the_rear_wheels()
    {
        using var t = new TrackSession(1);
        t.ReachSpeed(50f);
        Assert.True(t.Host.Hold(t.Hud.Handbrake));
        t.Seconds(0.3f);
        Assert.Equal(0f, t.Car.GetWheel(2).Omega);
        Assert.NotEqual(0f, t.Car.GetWheel(0).Omega);
        t.Host.ReleaseHold();
    }

    [Fact]
    public void The_touch_controls_show_for_the_mobile_controller_and_steering_follows_the_settings()
    {
        using var t = new TrackSession();
        // The session has set the on-screen controls to On, yet the keyboard controller type must
        // still hide the whole Controls group.
        t.Settings.ControllerType = ControllerType.Keyboard;
        t.Host.RunFrames(1);
        Assert.False(t.Hud.Controls.ActiveInHierarchy);

        t.Settings.ControllerType = ControllerType.Mobile;
        t.Settings.UseSteeringWheelForSteering = true;
        t.Host.RunFrames(1);
        Assert.True(t.Hud.Gas.GameObject.ActiveInHierarchy);
        Assert.True(t.Hud.SteeringWheel.GameObject.ActiveInHierarchy);
        Assert.False(t.Hud.SteerLeft.GameObject.ActiveInHierarchy);

        // With both flags off the left and right buttons are what remains, so they must replace
        // the wheel.
        t.Settings.UseSteeringWheelForSteering = false;
        t.Settings.UseAccelerometerForSteering = false;
        t.Host.RunFrames(1);
        Assert.False(t.Hud.SteeringWheel.GameObject.ActiveInHierarchy);
        Assert.True(t.Hud.SteerLeft.GameObject.ActiveInHierarchy && t.Hud.SteerRight.GameObject.ActiveInHierarchy);

        // Tilt needs no steering control on the screen; the negated "or" below demands that both
        // the wheel and the left button are hidden.
        t.Settings.UseAccelerometerForSteering = true;
        t.Host.RunFrames(1);
        Assert.False(t.Hud.SteeringWheel.GameObject.ActiveInHierarchy || t.Hud.SteerLeft.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_keyboard_drives_whatever_the_controller_type()
    {
        using var t = new TrackSession();
        t.Settings.ControllerType = ControllerType.Keyboard;
        t.Hold(Key.Up);
        t.Seconds(2f);
        Assert.True(t.Car.Speed > 20f);
    }

    [Fact]
    public void The_steer_buttons_and_the_dragged_wheel_turn_the_front_wheels()
    {
        using var t = new TrackSession();
        t.Settings.UseAccelerometerForSteering = false;
        t.Settings.UseSteeringWheelForSteering = false;
        // The buttons only become active once a frame has applied the two settings, and Hold needs
        // an active control to press.
        t.Host.RunFrames(1);
        Assert.True(t.Host.Hold(t.Hud.SteerRight));
        t.Seconds(0.5f);
        Assert.True(t.Car.SteerAngle > 10f, $"steer {t.Car.SteerAngle:F1}");
        t.Host.ReleaseHold();
        t.Seconds(0.5f);
        // The precision of 1 compares after rounding to one decimal, so a leftover of 0.04 degrees
        // still counts as centred.
        Assert.Equal(0f, t.Car.SteerAngle, 1);

        t.Settings.UseSteeringWheelForSteering = true;
        t.Host.RunFrames(1);
        // turn the wheel a quarter to the left: drag from its top to its left side
        var rect = t.Hud.SteeringWheel.RectTransform.Rect;
        var ui = t.Runtime.Ui;
        // Y grows downwards, so rect.Y is the upper edge. The 20 units inwards put the press on
        // the wheel itself and not on its border.
        var top = ui.CanvasToScreen(new Vector2(rect.Center.X, rect.Y + 20f));
        var left = ui.CanvasToScreen(new Vector2(rect.X + 20f, rect.Center.Y));
        // Press, drag and release all use pointer 92, so they read as one finger. The frame after
        // the press lets the wheel take hold before the finger moves.
        t.Host.Input.SetPointer(92, top, true);
        t.Host.RunFrames(1);
        // The quarter turn goes in eight steps of 11.25 degrees, one per frame, along a circle
        // round the wheel's centre. Step 4 is at 45 degrees, up and to the left; step 8 is at 90
        // degrees, straight left.
        for (int i = 1; i <= 8; i++)
        {
            var a = i / 8f * MathF.PI / 2f;
            var centre = ui.CanvasToScreen(rect.Center);
            // Measured between two screen points, so the radius is already in screen units and
            // matches the offset added to the centre.
            var radius = (top - centre).Length();
            t.Host.Input.SetPointer(92, centre + new Vector2(-MathF.Sin(a), -MathF.Cos(a)) * radius, true);
            t.Host.RunFrames(1);
        }
        t.Seconds(0.3f);
        // Left is negative, so the quarter turn should read about -90; 5 degrees either way are
        // allowed.
        Assert.InRange(t.Hud.SteeringWheel.Angle, -95f, -85f);
        Assert.True(t.Car.SteerAngle < -10f, $"steer {t.Car.SteerAngle:F1}");
        t.Host.Input.SetPointer(92, left, false);
        t.Seconds(1f);
        Assert.Equal(0f, t.Hud.SteeringWheel.Angle);
    }

    /// <summary>
    /// Steering keys must answer equally fast whichever on-screen steering is chosen. At 60 frames
    /// a second, 150 ms allows 9 frames to reach 90 % of the steer (10 would be 166.7 ms), and 120
    /// ms allows 7 frames for the way back (8 would be 133.3 ms).
    /// </summary>
    [Theory]
    [InlineData(true, false)]   // "Tilt", what a fresh game saves
    [InlineData(false, true)]   // "Steering Wheel"
    [InlineData(false, false)]  // "Buttons"
    public void A_steering_key_turns_the_wheels_at_once_and_lets_them_back_in_every_steering_choice(bool tilt, bool wheel)
    {
        using var t = new TrackSession();
        t.Settings.UseAccelerometerForSteering = tilt;
        t.Settings.UseSteeringWheelForSteering = wheel;
        t.ReachSpeed(100f);
        t.Hold(Key.D);
        int frames = 0;
        // The steering limit is read again on each pass because it depends on the speed, which
        // changes while the car coasts. The cap of 60 frames ends a wait that would never finish,
        // and its 1000 ms then fails the assertion.
        while (t.Car.SteerAngle < 0.9f * t.Car.MaxSteerAt(t.Car.ForwardSpeed) && frames < 60) { t.Host.RunFrames(1); frames++; }
        Assert.True(frames * 1000f / 60f <= 150f, $"{frames} frames to 90 % of the steer ({t.Car.SteerAngle:F2}° of {t.Car.MaxSteerAt(t.Car.ForwardSpeed):F2}°)");
        t.Seconds(0.3f);
        // The settled angle is the measure for the return: from 5 degrees held, the loop ends at
        // 0.5 or less.
        float held = t.Car.SteerAngle;
        t.Release(Key.D);
        frames = 0;
        while (t.Car.SteerAngle > 0.1f * held && frames < 60) { t.Host.RunFrames(1); frames++; }
        Assert.True(frames * 1000f / 60f <= 120f, $"{frames} frames back to the centre from {held:F2}°");
    }

    [Fact]
    public void In_semi_automatic_gear_the_lever_and_the_keys_shift_and_reverse_comes_below_neutral()
    {
        using var t = new TrackSession();
        t.Hud.GearLever.SetActive(true); // the settings show the lever when the player chose it
        t.Car.SemiAutomaticGear = true;
        t.Car.SetDirectionForward();
        Assert.Equal(1, t.Car.Gear);
        Assert.True(t.Host.Tap(t.Hud.GearUp));
        Assert.Equal(2, t.Car.Gear);
        Assert.Equal("2", t.Hud.GearText.Value);
        // Two presses go from gear 2 through 1 to neutral, which is 0; the frame between them
        // keeps them separate presses.
        t.Host.PressKey(Key.Q);
        t.Host.RunFrames(1);
        t.Host.PressKey(Key.Q);
        Assert.Equal(0, t.Car.Gear);
        // One step below neutral is -1, which the lever shows as "R".
        Assert.True(t.Host.Tap(t.Hud.GearDown));
        t.Host.RunFrames(1);
        Assert.Equal(-1, t.Car.Gear);
        Assert.Equal("R", t.Hud.GearLeverText.Value);

        // gas now drives backwards, and the brake only brakes
        t.Hold(Key.W);
        t.Seconds(1.5f);
        Assert.True(t.Car.ForwardSpeed < -2f);
        Assert.Equal(-1, t.Car.Direction);
        t.Release(Key.W);

        t.Car.SetDirectionForward();
        Assert.Equal(1, t.Car.Gear);
        // The car is still rolling backwards from the reverse drive, so it is stopped first. Any
        // speed seen later can then only come from holding the brake key.
        t.Car.Body!.Velocity = Vector3.Zero;
        t.Hold(Key.S);
        t.Seconds(1.5f);
        Assert.True(t.Car.Speed < 1f, "the brake does not reverse in semi-automatic gear");
    }

    /// <summary>
    /// SemiAutomaticGear is left as the session starts it. The tap itself must land on the button,
    /// so an unchanged gear 1 means the shift was ignored and not that the tap missed.
    /// </summary>
    [Fact]
    public void In_automatic_gear_the_lever_does_nothing()
    {
        using var t = new TrackSession();
        t.Hud.GearLever.SetActive(true);
        Assert.True(t.Host.Tap(t.Hud.GearUp));
        Assert.Equal(1, t.Car.Gear);
    }

    [Fact]
    public void C_and_the_camera_button_switch_between_the_chase_and_the_hood_view()
    {
        using var t = new TrackSession();
        Assert.False(t.Camera.IsHoodView);
        // The camera's offset projected on the car's forward direction: negative is behind the
        // car, positive is ahead of its origin.
        float behind = Vector3.Dot(t.Camera.Transform.Position - t.Position, t.Car.Transform.Forward);
        Assert.True(behind < -3f, "the chase view sits behind the car");
        t.Host.PressKey(Key.C);
        Assert.True(t.Camera.IsHoodView);
        Assert.True(Vector3.Dot(t.Camera.Transform.Position - t.Position, t.Car.Transform.Forward) > 0f);
        Assert.True(t.Host.Tap(t.Hud.CameraButton));
        Assert.False(t.Camera.IsHoodView);
    }

    /// <summary>
    /// At 250 km/h the car covers about 139 m in the two seconds measured, so a camera that lags
    /// would soon pass the upper limit of 12. The largest distance of all frames is judged, not the
    /// last one. The longer limit of 30 seconds gives the car time to get there.
    /// </summary>
    [Fact]
    public void The_chase_camera_keeps_up_with_the_car_at_speed()
    {
        using var t = new TrackSession(12);
        t.ReachSpeed(250f, 30f);
        t.Hold(Key.W);
        float far = t.MaxOver(2f, () => Vector3.Distance(t.Camera.Transform.Position, t.Position));
        Assert.InRange(far, 4f, 12f);
    }
}

/// <summary>
/// The on-screen controls choice as a desktop player meets it: Auto keeps the pedals, steering and gear
/// lever away while the car is driven with keys or a pad and brings them up at the first touch or click
/// on the driving screen; On and Off hold whatever is done; pause, repair, reset and camera always stay.
/// </summary>
public class OnScreenControlsTests
{
    public enum Use { Nothing, Touch, Keys, TouchThenKeys, KeysThenTouch, TouchThenPadTrigger, TouchThenStick }

    /// <summary>
    /// In Auto the last way of driving decides: touch then keys hides the controls, keys then touch
    /// shows them. The On and Off rows use the same inputs to show that they change nothing there.
    /// </summary>
    [Theory]
    [InlineData(OnScreenControls.Auto, Use.Nothing, false)]
    [InlineData(OnScreenControls.Auto, Use.Touch, true)]
    [InlineData(OnScreenControls.Auto, Use.Keys, false)]
    [InlineData(OnScreenControls.Auto, Use.TouchThenKeys, false)]
    [InlineData(OnScreenControls.Auto, Use.KeysThenTouch, true)]
    [InlineData(OnScreenControls.Auto, Use.TouchThenPadTrigger, false)]
    [InlineData(OnScreenControls.Auto, Use.TouchThenStick, false)]
    [InlineData(OnScreenControls.On, Use.Nothing, true)]
    [InlineData(OnScreenControls.On, Use.TouchThenKeys, true)]
    [InlineData(OnScreenControls.Off, Use.Touch, false)]
    [InlineData(OnScreenControls.Off, Use.KeysThenTouch, false)]
    public void The_touch_controls_follow_the_choice_and_the_way_the_player_drives(OnScreenControls mode, Use use, bool shown)
    {
        using var t = new TrackSession();
        OnScreenControlsSetting.Set(t.Runtime, mode);
        // With the wheel and tilt off, the steer buttons are the active steering; otherwise they
        // would be hidden even in the rows that expect every control to show.
        t.Settings.UseSteeringWheelForSteering = false;
        t.Settings.UseAccelerometerForSteering = false;
        t.Host.RunFrames(1);

        void Touch()
        {
            // a tap on the open road, away from every control
            t.Host.TapAt(new Vector2(t.Runtime.Screen.Width * 0.5f, t.Runtime.Screen.Height * 0.55f));
            t.Host.RunFrames(1);
        }
        void Keys()
        {
            t.Host.Input.HoldKey(Key.W);
            t.Host.RunFrames(10);
            t.Host.Input.ReleaseKey(Key.W);
            t.Host.RunFrames(1);
        }
        // The axis goes back to 0 before the check, so the controls must stay hidden after the pad
        // is let go, and no throttle or steering is left on.
        void Pad(PadAxis axis, float value)
        {
            t.Host.Input.GamepadConnected = true;
            t.Host.Input.SetAxis(axis, value);
            t.Host.RunFrames(5);
            t.Host.Input.SetAxis(axis, 0f);
            t.Host.RunFrames(1);
        }
        // Use.Nothing has no case on purpose of the table: no input is given and only the mode
        // decides.
        switch (use)
        {
            case Use.Touch: Touch(); break;
            case Use.Keys: Keys(); break;
            case Use.TouchThenKeys: Touch(); Keys(); break;
            case Use.KeysThenTouch: Keys(); Touch(); break;
            case Use.TouchThenPadTrigger: Touch(); Pad(PadAxis.RightTrigger, 0.8f); break;
            case Use.TouchThenStick: Touch(); Pad(PadAxis.LeftX, -0.9f); break;
        }
        t.Host.RunFrames(1);

        foreach (var control in new Engine.UI.Selectable[] { t.Hud.Gas, t.Hud.BrakeControl, t.Hud.Handbrake, t.Hud.Boost, t.Hud.SteerLeft, t.Hud.SteerRight })
            Assert.Equal(shown, control.GameObject.ActiveInHierarchy);
        // Being active is not enough: the hit test at the button's centre must return that same
        // button, so anything lying over it fails the test.
        foreach (var button in new[] { t.Hud.PauseButton, t.Hud.RepairButton, t.Hud.ResetButton, t.Hud.CameraButton })
            Assert.True(button.GameObject.ActiveInHierarchy && t.Host.Runtime.Ui.HitTest(t.Runtime.Ui.ScreenCenterOf(button)) == button,
                button.Name + " must stay on the screen and take a tap");
        if (shown)
        {
            // once up, a pedal takes the finger and drives
            Assert.True(t.Host.Hold(t.Hud.Gas));
            t.Seconds(1.5f);
            Assert.True(t.Car.Speed > 5f, $"speed {t.Car.Speed:F1}");
            t.Host.ReleaseHold();
        }
    }

    [Fact]
    public void Under_a_suspended_game_a_touch_does_not_bring_the_controls_up_and_Auto_remembers_across_a_restart()
    {
        using var t = new TrackSession();
        OnScreenControlsSetting.Set(t.Runtime, OnScreenControls.Auto);
        t.Host.RunFrames(1);
        Assert.False(t.Hud.Gas.GameObject.ActiveInHierarchy);
        // The same object must be handed to Suspend and Unsuspend, as it identifies who holds the
        // game.
        var cover = new object();
        t.Runtime.Time.Suspend(cover);   // a full-screen advert takes that click
        t.Host.TapAt(new Vector2(t.Runtime.Screen.Width * 0.5f, t.Runtime.Screen.Height * 0.55f));
        t.Host.RunFrames(2);
        Assert.False(t.Hud.Gas.GameObject.ActiveInHierarchy);
        t.Runtime.Time.Unsuspend(cover);

        // The same spot as the ignored tap, now with the game running: this shows that the
        // suspension, not the place, kept the controls away.
        t.Host.TapAt(new Vector2(t.Runtime.Screen.Width * 0.5f, t.Runtime.Screen.Height * 0.55f));
        t.Host.RunFrames(1);
        Assert.True(t.Hud.Gas.GameObject.ActiveInHierarchy);

        // a restart builds a new HUD: the touch player keeps the controls
        t.Runtime.Scenes.LoadNow(Game.core.SceneNames.TestTrack);
        t.Host.RunFrames(2);
        // t.Hud was fetched when the session started and still points at the HUD of the previous
        // scene, so the new one has to be looked up.
        var hud = t.Runtime.FindObjectOfType<VehicleHud>()!;
        Assert.True(hud.Gas.GameObject.ActiveInHierarchy);
    }
}
