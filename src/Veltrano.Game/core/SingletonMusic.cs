using Veltrano.Engine;

namespace Veltrano.Game.core;

/// <summary>
/// The one music object: the first one created survives every scene load; a copy in a later scene
/// destroys itself, so the music plays on without restarting.
/// </summary>
public sealed class SingletonMusic : Component
{
    /// <summary>The surviving music component of the runtime on this thread, or null before the first.</summary>
    public static SingletonMusic? instance => Runtime.Current is { } rt ? InstanceOf(rt) : null;

    protected override void Awake()
    {
        var existing = InstanceOf(Runtime);
        if (existing != null && existing != this && !existing.GameObject.IsDestroyed)
        {
            Runtime.Destroy(GameObject);
            return;
        }
        Runtime.Services.Set(this);
        Runtime.Scenes.DontDestroyOnLoad(GameObject);
    }

    /// <summary>The surviving music component of a given runtime.</summary>
    public static SingletonMusic? InstanceOf(Runtime rt) =>
        rt.Services.Get<SingletonMusic>();

    protected override void OnDestroy()
    {
        Runtime.Services.Remove(this);
    }
}
