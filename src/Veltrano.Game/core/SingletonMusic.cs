using Veltrano.Engine;

namespace Veltrano.Game.core;

/// <summary>
/// The one music object: the first one created survives every scene load; a copy in a later scene
/// destroys itself, so the music plays on without restarting.
/// </summary>
public sealed class SingletonMusic : Component
{
    private const string GlobalsKey = "Veltrano.SingletonMusic";

    /// <summary>The surviving music component of the runtime on this thread, or null before the first.</summary>
    public static SingletonMusic? instance
    {
        get => Runtime.Current is { } rt && rt.Globals.TryGetValue(GlobalsKey, out var o) ? o as SingletonMusic : null;
        private set
        {
            if (Runtime.Current is { } rt) rt.Globals[GlobalsKey] = value;
        }
    }

    protected override void Awake()
    {
        var existing = InstanceOf(Runtime);
        if (existing != null && existing != this && !existing.GameObject.IsDestroyed)
        {
            Runtime.Destroy(GameObject);
            return;
        }
        Runtime.Globals[GlobalsKey] = this;
        Runtime.Scenes.DontDestroyOnLoad(GameObject);
    }

    /// <summary>The surviving music component of a given runtime.</summary>
    public static SingletonMusic? InstanceOf(Runtime rt) =>
        rt.Globals.TryGetValue(GlobalsKey, out var o) ? o as SingletonMusic : null;

    protected override void OnDestroy()
    {
        if (InstanceOf(Runtime) == this) Runtime.Globals.Remove(GlobalsKey);
    }
}
