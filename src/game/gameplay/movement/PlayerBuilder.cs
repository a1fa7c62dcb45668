using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Cameras;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Splines;
using Lustrava.Game.Gameplay.Earrings;

namespace Lustrava.Game.Gameplay.Movement;

/// <summary>
/// Builds the player: an object that follows the track, a child moved sideways and leaned, and
/// the head hanging below it with its trigger, its face and its two ears.
/// </summary>
public static class PlayerBuilder
{
    /// <summary>Height of the head's centre above the track.</summary>
    public const float HeadHeight = 2.6f;

    /// <summary>Where the chase camera sits relative to the player: up and behind.</summary>
    public static readonly Vector3 CameraOffset = new(0, 6.2f, 9.5f);

    public static PlayerRig Build(Transform parent, Spline track)
    {
        var player = new GameObject("Player", parent);
        var follower = player.AddComponent(new SplineFollower { Spline = track });
        follower.Place();
        var playerTransform = new GameObject("PlayerTransform", player.Transform).Transform;
        var movement = player.AddComponent(new MovementController { PlayerTransform = playerTransform });

        var head = HeadModel.Build(playerTransform);
        head.Transform.LocalPosition = new Vector3(0, HeadHeight, 0);
        head.Tag = "Player";
        // A kinematic body moves the trigger with the head, so it meets the pickups and the end zone.
        head.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        var trigger = head.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.9f, 2.2f, 1.9f) });
        var pivot = new GameObject("CameraPivot", player.Transform).AddComponent(new CameraPivot { Source = playerTransform });
        var camera = new GameObject("PlayerCam", parent).AddComponent(new VirtualCamera
        {
            Follow = pivot.Transform,
            FollowOffset = CameraOffset,
            LookAt = pivot.Transform,
            LookAtOffset = new Vector3(0, 1.6f, -7f),
            PositionDamping = 0.12f,
            RotationDamping = 0.08f,
            FieldOfView = 60f,
        });
        var behaviour = head.AddComponent(new HeadBehaviour { HeadCollider = trigger, PlayerCam = camera });
        var left = head.Transform.Find(HeadModel.LeftEarName)!;
        var right = head.Transform.Find(HeadModel.RightEarName)!;
        return new PlayerRig(player, follower, movement, playerTransform, behaviour, left, right, camera);
    }

    /// <summary>Hangs an earring chain on each ear and tells the head about them.</summary>
    public static PlayerRig AttachChains(this PlayerRig rig)
    {
        rig.Head.LeftEarringChainController = EarringChainBuilder.Attach(rig.LeftEar, isLeft: true, rig.Movement);
        rig.Head.RightEarringChainController = EarringChainBuilder.Attach(rig.RightEar, isLeft: false, rig.Movement);
        return rig;
    }
}
