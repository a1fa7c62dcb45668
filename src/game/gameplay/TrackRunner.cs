using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Splines;
using Lustrava.Engine.Timing;
using Lustrava.Engine.UI;
using Lustrava.Game.Flow;

namespace Lustrava.Game.Gameplay;

/// <summary>
/// Moves its object along the track while the finger is down and completes the level at the end
/// of the track. A simple runner that the head movement and end zones will take over from.
/// </summary>
public sealed class TrackRunner : Behaviour
{
    private SplineFollowerState? _follower;
    private bool _finished;

    public Spline? Track { get; set; }

    public LevelBehaviour? Level { get; set; }

    /// <summary>Units per second while the finger is down.</summary>
    public float Speed { get; set; } = 9f;

    public float RelativePosition => _follower?.RelativePosition ?? 0f;

    protected override void Start()
    {
        if (Track is null) return;
        _follower = new SplineFollowerState(Track, 0f);
        Place();
    }

    protected override void Update()
    {
        if (_follower is null || _finished) return;
        _follower.Speed = PointerInput.IsDown ? Speed : 0f;
        _follower.Advance(Time.DeltaTime);
        Place();
        if (_follower.ReachedEnd)
        {
            _finished = true;
            Level?.OnLevelComplete(true, 0f);
        }
    }

    private void Place()
    {
        Transform.Position = _follower!.Position + new Vector3(0, 1.2f, 0);
        Transform.Rotation = Transform.LookRotation(_follower.Tangent, Vector3.UnitY);
    }
}
