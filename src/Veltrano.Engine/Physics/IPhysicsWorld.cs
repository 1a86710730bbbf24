namespace Veltrano.Engine.Physics;

/// <summary>The physics simulation the runtime steps at a fixed rate.</summary>
public interface IPhysicsWorld
{
    /// <summary>Advances the simulation by one fixed step and delivers its contact callbacks.</summary>
    void Step(float dt);

    /// <summary>Drops every body of objects that are gone (called after a scene load or destroys).</summary>
    void Sync();
}
