using Veltrano.Engine;
using Veltrano.Engine.Input;
using Veltrano.Engine.Settings;

namespace Veltrano.Vehicles.Hud;

/// <summary>
/// The "on-screen controls" choice (Auto, On, Off), kept in settings.json with the other controls, and
/// what Auto goes by: the way the player last drove. A press of the pointer or a finger on the driving
/// screen says touch; a held driving key, the stick, a trigger or a pad button says keys or pad. The last
/// of them holds across scene loads, so a restart keeps the controls the player was using.
/// </summary>
public static class OnScreenControlsSetting
{
    /// <summary>A trigger pulled further than this counts as driving with the pad.</summary>
    public const float TriggerUse = 0.1f;

    /// <summary>The choice in force: the settings' when the game has settings, else Auto.</summary>
    public static OnScreenControls Mode(Runtime rt)
    {
        var settings = rt.Services.Get<GameSettings>();
        if (settings != null) return settings.Controls.OnScreen;
        return rt.Services.Get<Memory>()?.Mode ?? OnScreenControls.Auto;
    }

    /// <summary>Changes the choice and writes it to the settings file (when the game has one).</summary>
    public static void Set(Runtime rt, OnScreenControls mode)
    {
        var settings = rt.Services.Get<GameSettings>();
        if (settings == null)
        {
            MemoryOf(rt).Mode = mode;
            return;
        }
        if (settings.Controls.OnScreen == mode) return;
        settings.Controls.OnScreen = mode;
        if (settings.FilePath == null) return;
        try
        {
            settings.Save(settings.FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the choice still holds for this session; the next start uses what the file holds
            rt.Log.LogError($"settings: cannot write {settings.FilePath} ({e.Message}); the on-screen controls choice applies until the game quits");
        }
    }

    /// <summary>
    /// Auto's memory of the last way the player drove, and the choice of a game without settings; one per
    /// runtime, kept across scene loads.
    /// </summary>
    private sealed class Memory
    {
        public bool TouchUsed;
        public OnScreenControls Mode = OnScreenControls.Auto;
    }

    private static Memory MemoryOf(Runtime rt)
    {
        return rt.Services.GetOrAdd(() => new Memory());
    }

    /// <summary>Whether the touch controls are the ones in use (Auto's memory); false until a touch or a click.</summary>
    public static bool TouchInUse(Runtime rt) => MemoryOf(rt).TouchUsed;

    /// <summary>Whether the driving screen shows its touch controls now.</summary>
    public static bool Shown(Runtime rt) => Mode(rt) switch
    {
        OnScreenControls.On => true,
        OnScreenControls.Off => false,
        _ => TouchInUse(rt),
    };

    /// <summary>Looks at this frame's input on the driving screen and remembers which way the player drives.</summary>
    public static void Observe(Runtime rt)
    {
        // under a full-screen advert the game sees nothing of what the player does
        if (rt.Time.Suspended) return;
        var input = rt.Input;
        bool touched = false;
        for (int i = 0; i < input.PointerCount; i++)
            if (input.GetPointer(i).WentDown) touched = true;
        var memory = MemoryOf(rt);
        if (touched) memory.TouchUsed = true;
        else if (memory.TouchUsed && DrivesWithKeysOrPad(rt)) memory.TouchUsed = false;
    }

    private static bool DrivesWithKeysOrPad(Runtime rt)
    {
        var input = rt.Input;
        var bind = DrivingBindings.For(rt);
        if (bind.Held(input, DrivingAction.Throttle) || bind.Held(input, DrivingAction.Brake)
            || bind.Held(input, DrivingAction.SteerLeft) || bind.Held(input, DrivingAction.SteerRight)
            || bind.Held(input, DrivingAction.Handbrake) || bind.Held(input, DrivingAction.Boost))
            return true;
        if (!input.GamepadConnected) return false;
        return bind.Stick(input.GetAxis(PadAxis.LeftX)) != 0f
            || input.GetAxis(PadAxis.RightTrigger) > TriggerUse || input.GetAxis(PadAxis.LeftTrigger) > TriggerUse;
    }
}
