using Veltrano.Engine.Audio;

namespace Veltrano.Game.content;

/// <summary>
/// How each car's engine sounds, in garage order: its cylinders (how often it fires per turn), its idle and its
/// red line. The sound plays the car's revs across this range, so a small four idles high and thin and a V8
/// burbles low, whatever the handling's own rev figures are.
/// </summary>
public static class CarSounds
{
    public static readonly IReadOnlyList<EngineSoundProfile> Engines = new EngineSoundProfile[]
    {
        new(4, 850f, 6800f),   //  0 Civetta, hatch: a small four
        new(6, 800f, 7200f),   //  1 Rondine, coupé: a straight six
        new(8, 700f, 6200f),   //  2 Toro, muscle car: a big V8
        new(4, 900f, 7800f),   //  3 Brezza, roadster: a revvy four
        new(6, 850f, 7600f),   //  4 Falco, coupé: a sporting six
        new(5, 950f, 7500f),   //  5 Lupo, rally car: a five
        new(8, 650f, 5200f),   //  6 Mulo, pickup: a slow-revving V8
        new(12, 750f, 7500f),  //  7 Stella, GT: a V12
        new(10, 900f, 8700f),  //  8 Saetta, supercar: a V10
        new(8, 700f, 6600f),   //  9 Vortice, muscle car: a V8
        new(12, 700f, 7000f),  // 10 Regalo, GT: a V12
        new(8, 950f, 8500f),   // 11 Fulmine, supercar: a flat-plane V8
        new(12, 900f, 9000f),  // 12 Tempesta, supercar: a screaming V12
    };

    /// <summary>The engine sound of a car index; indexes outside the list get the first car's.</summary>
    public static EngineSoundProfile For(int index) => index >= 0 && index < Engines.Count ? Engines[index] : Engines[0];
}
