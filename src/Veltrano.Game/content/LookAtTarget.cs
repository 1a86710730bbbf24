using System.Numerics;
using Veltrano.Engine;
using Veltrano.Game.core;

namespace Veltrano.Game.content;

/// <summary>
/// On scene objects (billboards, statues): when the car comes within reach the object hides in the
/// checkpoint run, or otherwise starts turning to face its camera object ten times a second, for good.
/// The reach is checked by the <see cref="LookAtTargetGrid"/> on the parent, which looks only at the
/// objects in the squares around the car.
/// </summary>
public sealed class LookAtTarget : Component
{
    /// <summary>Reach in world units; always 35.</summary>
    public float minDistance = Reach;
    /// <summary>The object that is faced.</summary>
    public GameObject? cameraObject;
    /// <summary>The spawned car, found by the tag "Player".</summary>
    public GameObject? player;
    /// <summary>What the object stands on (a billboard's post), hidden with it in the checkpoint run.</summary>
    public GameObject? stand;

    internal const float Reach = 35f;
    private bool _facing;
    private Action? _lookAtPlayer;

    /// <summary>True once the repeating turn towards the camera object runs.</summary>
    public bool IsFacing => _facing;

    protected override void Start()
    {
        minDistance = Reach;
        player = Runtime.FindWithTag(Tags.Player);
        // made with the scene: the car first comes within reach mid-drive
        _lookAtPlayer ??= LookAtPlayer;
    }

    /// <summary>Reacts if the car is within reach: hides in the checkpoint run, or starts facing the camera.</summary>
    internal void CheckReach()
    {
        if (player == null) return;
        if (Vector3.Distance(Transform.Position, player.Transform.Position) > minDistance) return;
        if (SavedState.GetInt(SaveKeys.CheckPointMode) == 1)
        {
            GameObject.SetActive(false);
            // a post with no board on it would be left standing in the road's view
            stand?.SetActive(false);
            return;
        }
        if (_facing) return;
        _facing = true;
        _lookAtPlayer ??= LookAtPlayer;
        InvokeRepeating(_lookAtPlayer, 0.1f, 0.1f);
    }

    /// <summary>Turns the object so that its forward axis points at the camera object.</summary>
    public void LookAtPlayer()
    {
        if (cameraObject != null) Transform.LookAt(cameraObject.Transform.Position);
    }
}
