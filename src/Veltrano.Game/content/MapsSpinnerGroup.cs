using System.Numerics;
using Veltrano.Engine;
using Veltrano.Game.core;

namespace Veltrano.Game.content;

/// <summary>
/// On the pickups' parent: turns the <see cref="MapsSpinner"/>s below it. Twice a second it lists the shown
/// pickups within <see cref="Radius"/> of the car, and every frame it turns only those, so a bigger city
/// costs no more per frame. Beyond that a coin is a few pixels in the haze and keeps still; as the car comes
/// near it takes up the turn and bob of the common clock, as if it had never stopped.
/// Without a car (a scene that only shows the city) every pickup turns.
/// </summary>
public sealed class MapsSpinnerGroup : Component
{
    /// <summary>How far from the car pickups turn, in metres.</summary>
    public float Radius = 150f;
    /// <summary>Seconds of game time between two listings of the pickups near the car.</summary>
    public float RefreshInterval = 0.5f;

    private MapsSpinner[] _all = [];
    private MapsSpinner[] _near = [];
    private int _nearCount;
    private GameObject? _player;
    private float _nextRefresh = float.NegativeInfinity;

    /// <summary>How many pickups turned in the last frame.</summary>
    public int TurningCount => _nearCount;

    protected override void Start()
    {
        // hidden ones too: packages show when their mode starts
        _all = GameObject.GetComponentsInChildren<MapsSpinner>(includeHidden: true).ToArray();
        _near = new MapsSpinner[_all.Length];
    }

    protected override void Update()
    {
        float now = (float)Time.Time;
        if (now >= _nextRefresh || now < _nextRefresh - RefreshInterval)
        {
            _nextRefresh = now + RefreshInterval;
            ListNear();
        }
        for (int i = 0; i < _nearCount; i++)
        {
            var spinner = _near[i];
            if (spinner.IsActiveAndEnabled) spinner.Turn(now);
        }
    }

    private void ListNear()
    {
        if (_player == null || _player.IsDestroyed) _player = Runtime.FindWithTag(Tags.Player);
        _nearCount = 0;
        bool everyOne = _player == null;
        var car = everyOne ? Vector3.Zero : _player!.Transform.Position;
        float reach = Radius * Radius;
        foreach (var spinner in _all)
        {
            if (!spinner.IsActiveAndEnabled) continue;
            if (everyOne || Vector3.DistanceSquared(spinner.Transform.Position, car) <= reach) _near[_nearCount++] = spinner;
        }
    }
}
