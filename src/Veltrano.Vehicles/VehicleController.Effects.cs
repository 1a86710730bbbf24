/*
 * Turns the wheel state and boost flag left by the driving steps into smoke, flames, sound and
 * drawn wheel poses. UpdateEffects decides again on each call which emitters run, while the forced
 * flags set through SetSmokeCore and SetExhaustFlameCore override that decision and outlast
 * StopEffects. Smoke emitters map to the rear wheels, entries 2 and 3 of the wheel array, and take
 * their colour from the ground under that wheel.
 */
using System.Numerics;
using Veltrano.Engine.Rendering;

namespace Veltrano.Vehicles;

/// <summary>Wheel visuals, wheel smoke, exhaust flames, the engine note and the tyre screech.</summary>
public partial class VehicleController
{
    /// <summary>Slip speed (m/s) between tyre and ground past which a rear wheel smokes.</summary>
    public const float SmokeSlipSpeed = 4f;

    private bool _forceSmoke, _forceFlames;

    /// <summary>A rear wheel (0 left, 1 right) is smoking: sliding on the ground, or the garage preview.</summary>
    public bool IsSmoking(int rear) => rear >= 0 && rear < SmokeEmitters.Length && SmokeEmitters[rear].Emitting;

    private void StartEffects()
    {
        OnSmokeColorChanged();
        if (SimpleMode) return;
        if (EngineSound != null)
        {
            EngineSound.Loop = true;
            EngineSound.Play();
        }
    }

    private void StopEffects()
    {
        // Stopping silences the sounds but leaves forced smoke and flames running, so a preview
        // works on a disabled car.
        for (int i = 0; i < SmokeEmitters.Length; i++) SmokeEmitters[i].Emitting = _forceSmoke;
        for (int i = 0; i < ExhaustFlames.Length; i++) ExhaustFlames[i].Emitting = _forceFlames;
        EngineSound?.Stop();
        ScreechSound?.Stop();
    }

    private void SetSmokeCore(bool on)
    {
        _forceSmoke = on;
        // The enabled check keeps a disabled car from smoking on wheel state left over from its
        // last step.
        for (int i = 0; i < SmokeEmitters.Length; i++) SmokeEmitters[i].Emitting = on || (IsActiveAndEnabled && RearSliding(i));
    }

    private void SetExhaustFlameCore(bool on)
    {
        _forceFlames = on;
        for (int i = 0; i < ExhaustFlames.Length; i++) ExhaustFlames[i].Emitting = on || (IsActiveAndEnabled && IsBoosting);
    }

    partial void OnSmokeColorChanged()
    {
        // Emitter 0 reads wheel 2; emitter 1 and any beyond it read wheel 3.
        for (int i = 0; i < SmokeEmitters.Length; i++) PaintSmoke(SmokeEmitters[i], _wheels[2 + Math.Min(i, 1)].GroundMaterial);
    }

    private void PaintSmoke(ParticleEmitter emitter, int material)
    {
        var c = SmokeColors[Math.Clamp(material, 0, SmokeColors.Length - 1)];
        emitter.StartColor = c;
        emitter.EndColor = c.WithAlpha(0f);
    }

    private bool RearSliding(int rear)
    {
        ref var w = ref _wheels[2 + Math.Clamp(rear, 0, 1)];
        if (!w.Grounded) return false;
        // Wheelspin or lock-up smokes at any road speed; a sideways slide needs over 14 degrees of
        // slip and 18 km/h.
        return MathF.Abs(w.SlipVelocity) > SmokeSlipSpeed || (w.Info.SlipAngleDegrees > 14f && Speed > 18f);
    }

    private void UpdateEffects()
    {
        if (SimpleMode) return;
        for (int i = 0; i < SmokeEmitters.Length; i++)
        {
            bool sliding = RearSliding(i);
            var e = SmokeEmitters[i];
            e.Emitting = _forceSmoke || sliding;
            if (e.Emitting) PaintSmoke(e, _wheels[2 + Math.Min(i, 1)].GroundMaterial);
        }
        var carVelocity = Body?.Velocity ?? Vector3.Zero;
        for (int i = 0; i < ExhaustFlames.Length; i++)
        {
            var f = ExhaustFlames[i];
            f.Emitting = _forceFlames || IsBoosting;
            // Adding the car's velocity makes the flame leave at 5 m/s relative to the moving car.
            if (f.Emitting) f.StartVelocity = carVelocity + f.Transform.Forward * 5f;
        }

        // the engine voice carries the tyres' squeal too (Sound)
        UpdateSound();
    }

    private void UpdateWheelVisuals()
    {
        var s = _setup;
        for (int i = 0; i < 4; i++)
        {
            var v = WheelVisuals[i];
            if (v == null) continue;
            ref var w = ref _wheels[i];
            // hang the wheel from its mount at the current compression
            float drop = s.SuspensionTravel - MathF.Min(w.Compression, s.SuspensionTravel);
            // With 0.2 of travel and 0.05 of compression the wheel hangs 0.15 below its mount; at
            // full compression it sits at the mount.
            v.LocalPosition = w.Mount - Vector3.UnitY * drop;
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinAngle);
            // The right-hand rotation applies first: the wheel rolls about its axle, then the
            // steering turns both. Swapped, a steered wheel would wobble.
            v.LocalRotation = w.Front ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * Engine.MathUtil.Deg2Rad) * spin : spin;
        }
    }
}
