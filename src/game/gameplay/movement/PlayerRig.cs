using Lustrava.Engine;
using Lustrava.Engine.Cameras;
using Lustrava.Engine.Splines;

namespace Lustrava.Game.Gameplay.Movement;

/// <summary>The parts of a built player that the level and the tests reach for.</summary>
public sealed record PlayerRig(
    GameObject Player,
    SplineFollower Follower,
    MovementController Movement,
    Transform PlayerTransform,
    HeadBehaviour Head,
    Transform LeftEar,
    Transform RightEar,
    VirtualCamera Camera);
