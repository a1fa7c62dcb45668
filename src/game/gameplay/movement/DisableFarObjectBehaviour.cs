using Lustrava.Engine;

namespace Lustrava.Game.Gameplay.Movement;

/// <summary>Hides a generated track object while the player is far ahead of it or far behind it.</summary>
public sealed class DisableFarObjectBehaviour : Behaviour
{
    /// <summary>Scene data: how far ahead of the player (track fraction) the object is still shown.</summary>
    public float ForwardDisableRange { get; set; } = 0.25f;

    /// <summary>Scene data: how far behind the player (track fraction) the object is still shown.</summary>
    public float BackDisableRange { get; set; } = 0.05f;

    /// <summary>The object's own track position.</summary>
    public float CreatedT { get; set; }

    public void Init(float t) => CreatedT = t;

    /// <summary>Subscribed from creation, not enabling, so a hidden object still hears the player and comes back.</summary>
    protected override void Awake() => MovementController.PlayerMoved += OnPlayerMove;

    protected override void OnDestroy() => MovementController.PlayerMoved -= OnPlayerMove;

    private void OnPlayerMove(float t)
    {
        if (IsDestroyed) return;
        var wanted = !(CreatedT - t > ForwardDisableRange || t - CreatedT > BackDisableRange);
        if (GameObject.ActiveSelf != wanted) GameObject.SetActive(wanted);
    }
}
