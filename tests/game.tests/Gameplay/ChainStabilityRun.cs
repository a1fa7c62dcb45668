using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Physics;
using Lustrava.Game.Gameplay.Earrings;

namespace Lustrava.Game.Tests.Gameplay;

/// <summary>
/// Two ears with long chains on a head that runs circles over a solid floor, steering from side to
/// side, stopping now and then and jolted every few seconds. Every physics step checks that no
/// earring left the finite range, stretched its chain or went through the floor.
/// </summary>
internal sealed class ChainStabilityRun : IDisposable
{
    public const float Radius = 30f;
    public const float Speed = 8f;

    /// <summary>Allowed stretch of a chain beyond its length, as a share and a fixed amount.</summary>
    public const float StretchShare = 0.1f;
    public const float StretchSlack = 0.3f;

    /// <summary>How deep an earring's middle may sink into the floor before it counts as gone through.</summary>
    public const float Sink = 0.2f;

    /// <summary>An earring comes to each ear this often while the chains grow, as pickups on a track would.</summary>
    public const double CollectInterval = 0.3;

    private readonly EarringRig _rig;
    private readonly int _perEar;
    private readonly List<(EarringChainController Ear, List<EarringBehaviour> Chain)> _chains = [];
    private double _time;
    private double _nextCollect;
    private float _angle;

    public ChainStabilityRun(int perEar)
    {
        _perEar = perEar;
        _rig = new EarringRig(trackLength: 20, floor: false);
        var floor = new GameObject("Floor", _rig.Level.Transform);
        floor.Transform.Position = new Vector3(0, -5, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(200, 10, 200), Friction = 0.3f });
        // The run is steered here, not by the track follower.
        _rig.Player.Follower.Enabled = false;
        _rig.Player.Movement.Enabled = false;
        Place(0);
        _rig.Host.Frames(2);
        _chains.Add((_rig.Left, []));
        _chains.Add((_rig.Right, []));
        _rig.Host.Loop.FixedStepped += Check;
    }

    public int Steps { get; private set; }

    public float WorstStretch { get; private set; }

    public float LowestPoint { get; private set; } = float.MaxValue;

    public List<string> Problems { get; } = [];

    public int LinkedCount => _chains.Sum(c => c.Ear.CurrentEarringCount());

    public void Run(double seconds)
    {
        var frames = (int)Math.Round(seconds * 60);
        for (var i = 0; i < frames && Problems.Count < 10; i++)
        {
            _time += 1.0 / 60;
            Place(_time);
            if (_time >= _nextCollect) Collect();
            _rig.Host.Frames(1);
        }
    }

    private void Collect()
    {
        _nextCollect = _time + CollectInterval;
        foreach (var (ear, chain) in _chains)
        {
            if (chain.Count >= _perEar) continue;
            var e = _rig.NewEarring(chain.Count + 1);
            ear.AddEarring(e);
            chain.Add(e);
        }
    }

    /// <summary>Circles at running speed with a two-second stop every twenty, steering in a slow sway with a sharp jolt every seven.</summary>
    private void Place(double time)
    {
        var inCycle = time % 20;
        var speed = inCycle > 18 ? 0f : Speed;
        _angle += (float)(speed / Radius / 60);
        var player = _rig.Player.Player.Transform;
        player.Position = new Vector3(Radius * MathF.Cos(_angle), 0, Radius * MathF.Sin(_angle));
        var tangent = new Vector3(-MathF.Sin(_angle), 0, MathF.Cos(_angle));
        player.Rotation = Transform.LookRotation(tangent, Vector3.UnitY);
        var sway = 1.6f * MathF.Sin((float)time * 1.3f);
        var jolt = time % 7 < 0.5 ? 0.8f * MathF.Sin((float)(time % 7) * MathF.PI * 2) : 0f;
        _rig.Player.PlayerTransform.LocalPosition = new Vector3(Math.Clamp(sway + jolt, -2f, 2f), 0, 0);
    }

    private void Check(float dt)
    {
        Steps++;
        foreach (var (ear, chain) in _chains)
        {
            var anchor = ear.EarringStartTransform!.Position;
            var reach = 0f;
            for (var i = 0; i < chain.Count; i++)
            {
                var e = chain[i];
                // Earrings still flying to the chain are moved by their tweens, not by physics.
                if (!e.IsLinked) break;
                var p = e.Transform.Position;
                var end = e.NextEarringTransform!.Position;
                if (!IsFinite(p) || !IsFinite(end))
                {
                    Problems.Add($"step {Steps}: earring {i} of the {(ear.IsLeft ? "left" : "right")} ear at {p}");
                    return;
                }
                var stretch = Vector3.Distance(anchor, p) - reach;
                WorstStretch = MathF.Max(WorstStretch, stretch / MathF.Max(reach, 1f));
                if (stretch > reach * StretchShare + StretchSlack)
                    Problems.Add($"step {Steps}: earring {i} is {Vector3.Distance(anchor, p):0.00} from its ear, the chain reaches {reach:0.00}");
                // A link may poke into the floor for a step or two as it joins the chain; one that went
                // through has its middle below the floor.
                LowestPoint = MathF.Min(LowestPoint, MathF.Min(p.Y, end.Y));
                var middle = (p.Y + end.Y) / 2;
                if (middle < -Sink) Problems.Add($"step {Steps}: earring {i} went through the floor to y {middle:0.00}");
                reach += Vector3.Distance(p, end);
            }
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public void Dispose()
    {
        _rig.Host.Loop.FixedStepped -= Check;
        _rig.Dispose();
    }
}
