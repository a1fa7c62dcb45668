using System.Numerics;
using Lustrava.Engine.Rendering;
using Lustrava.Engine.Timing;

namespace Lustrava.Engine.Cameras;

/// <summary>
/// Sits on the main camera's object and places it, each late update, at the live
/// <see cref="VirtualCamera"/>. When the live camera changes it blends from where the camera was
/// (or from the outgoing camera while that one is still enabled) to the new one over
/// <see cref="DefaultBlendTime"/> seconds of game time, eased in and out. Position, rotation and
/// the camera's field of view are blended.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private VirtualCamera? _live;
    private VirtualCamera? _from;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation = Quaternion.Identity;
    private float _fromFov = 60f;
    private float _blendElapsed;
    private bool _blending;
    private float _shakeAmplitude;
    private float _shakeSeconds;
    private float _shakeLeft;

    /// <summary>Seconds a change of live camera takes; 0 cuts.</summary>
    public float DefaultBlendTime { get; set; } = 0.5f;

    public VirtualCamera? ActiveVirtualCamera => _live;

    public bool IsBlending => _blending;

    /// <summary>Share of the current blend done, 0..1 (1 when not blending).</summary>
    public float BlendProgress => _blending && DefaultBlendTime > 0 ? Math.Clamp(_blendElapsed / DefaultBlendTime, 0f, 1f) : 1f;

    /// <summary>
    /// The next live camera is taken as it is, without a blend: for a new world set up under a
    /// cover, where blending from the old one would fly the view in from a place that is gone.
    /// </summary>
    public void Cut()
    {
        _live = null;
        _from = null;
        _blending = false;
    }

    /// <summary>
    /// Shakes the view sideways and up and down by up to <paramref name="amplitude"/> units, dying away over
    /// <paramref name="seconds"/> of game time. Only the position moves, so what reads the camera's
    /// heading (the drag's direction) is not shaken.
    /// </summary>
    public void Shake(float amplitude, float seconds)
    {
        if (amplitude <= 0 || seconds <= 0) return;
        _shakeAmplitude = Math.Max(amplitude, _shakeLeft > 0 ? _shakeAmplitude * _shakeLeft / _shakeSeconds : 0);
        _shakeSeconds = seconds;
        _shakeLeft = seconds;
    }

    /// <summary>How far the shake moved the camera in the last late update.</summary>
    public Vector3 ShakeOffset { get; private set; }

    /// <summary>Smooth start and end: 3t² − 2t³.</summary>
    public static float EaseInOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    protected internal override void LateUpdate() => Tick(Time.DeltaTime);

    internal void Tick(float dt)
    {
        var cams = VirtualCamera.Of(GameObject.Scene);
        VirtualCamera? best = null;
        foreach (var cam in cams)
        {
            if (!cam.IsActiveAndEnabled) continue;
            cam.UpdateState(dt);
            if (best is null || cam.Priority > best.Priority || (cam.Priority == best.Priority && cam.EnabledOrder > best.EnabledOrder))
                best = cam;
        }
        if (best is null) return;
        var cameraComponent = GetComponent<Camera>();
        if (!ReferenceEquals(best, _live))
        {
            if (_live is not null && DefaultBlendTime > 0)
            {
                // Start from what the screen shows now, so an interrupted blend does not jump.
                _fromPosition = Transform.Position;
                _fromRotation = Transform.Rotation;
                _fromFov = cameraComponent?.FieldOfView ?? _live.FieldOfView;
                _from = _blending ? null : _live;
                _blending = true;
                _blendElapsed = 0;
            }
            _live = best;
        }
        Vector3 pos = best.StatePosition;
        Quaternion rot = best.StateRotation;
        float fov = best.FieldOfView;
        if (_blending)
        {
            _blendElapsed += dt;
            if (_from is { IsActiveAndEnabled: true } from)
            {
                _fromPosition = from.StatePosition;
                _fromRotation = from.StateRotation;
                _fromFov = from.FieldOfView;
            }
            var k = EaseInOut(BlendProgress);
            pos = Vector3.Lerp(_fromPosition, pos, k);
            rot = Quaternion.Normalize(Quaternion.Slerp(_fromRotation, rot, k));
            fov = _fromFov + (fov - _fromFov) * k;
            if (_blendElapsed >= DefaultBlendTime)
            {
                _blending = false;
                _from = null;
            }
        }
        ShakeOffset = Vector3.Zero;
        if (_shakeLeft > 0)
        {
            _shakeLeft = Math.Max(0, _shakeLeft - dt);
            var left = _shakeLeft / _shakeSeconds;
            var t = (_shakeSeconds - _shakeLeft) * 2 * MathF.PI;
            // Two unrelated frequencies: a wobble that does not repeat within the shake.
            var sideways = MathF.Sin(t * 23f) * _shakeAmplitude * left;
            var upDown = MathF.Sin(t * 31f + 1.3f) * _shakeAmplitude * left * 0.7f;
            ShakeOffset = Vector3.Transform(new Vector3(sideways, upDown, 0), rot);
            pos += ShakeOffset;
        }
        Transform.Position = pos;
        Transform.Rotation = rot;
        if (cameraComponent is not null) cameraComponent.FieldOfView = fov;
    }
}
