using Veltrano.Engine;
using Veltrano.Game.platform;

namespace Veltrano.Game.core;

#pragma warning disable CS8981 // the push start-up component keeps its lower-case name
/// <summary>Starts the push-notification service when the launch scene starts.</summary>
public sealed class bildirimatma : Component
#pragma warning restore CS8981
{
    protected override void Start()
    {
        var push = Runtime.Push();
        if (push == null) return; // no push service on this platform: the game runs without notifications
        push.StartInit(Runtime.Settings().Push.ApplicationId, null);
        push.HandleNotificationOpened(HandleNotificationOpened);
        push.EndInit();
    }

    /// <summary>Called by the push service for a notification the player opened; the game does nothing with it.</summary>
    public static void HandleNotificationOpened(PushNotification notification) { _ = notification; }
}
