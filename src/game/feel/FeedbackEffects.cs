using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Cameras;
using Lustrava.Engine.Effects;
using Lustrava.Engine.Rendering;
using Lustrava.Engine.Timing;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Feel;

/// <summary>
/// What the player sees of a moment besides the game itself: numbers that pop up and float away
/// ("+1", "-5"), sparkles, links that flash, the camera's shake. Everything is made once and reused,
/// so a busy stretch of track makes no garbage; the sparkles draw from a chance of their own, never
/// the game's, so they change nothing of how a seeded level plays.
/// </summary>
public sealed class FeedbackEffects : Behaviour
{
    public const float PopSeconds = 0.8f;
    public const float FlashSeconds = 0.45f;
    private const int PopCount = 16;
    private const int FlashCount = 96;

    private static readonly ContextSlot<Holder> Slot = new(static () => new Holder());

    public static readonly Color PickupColor = Color.FromHex("#FFB21E");
    public static readonly Color LossColor = Color.FromHex("#FF3B5C");

    private readonly Pop[] _pops = new Pop[PopCount];
    private readonly Flash[] _flashes = new Flash[FlashCount];
    private readonly string[] _losses = new string[100];
    // Hot pink, unlit: it stands out on a pale track and beside every earring colour.
    private readonly Material _flashMaterial = new(Color.FromHex("#FF2D6F")) { Emission = Color.FromHex("#FF2D6F"), Unlit = true };
    private ParticleSystem? _sparkles;
    private int _nextPop;

    /// <summary>The scene's effects, or null before they are built.</summary>
    public static FeedbackEffects? Instance => Slot.Value.Effects.IsAlive() ? Slot.Value.Effects : null;

    public static FeedbackEffects Build()
    {
        var go = new GameObject("Feedback Effects");
        return go.AddComponent<FeedbackEffects>();
    }

    /// <summary>Pops that are showing now, for a look from a test.</summary>
    public IEnumerable<TextMesh3D> ShowingPops
    {
        get
        {
            foreach (var p in _pops)
            {
                if (p.Text is not null && p.Left > 0) yield return p.Text;
            }
        }
    }

    /// <summary>Links shown in the flash's colour now.</summary>
    public int FlashingLinks
    {
        get
        {
            var n = 0;
            foreach (var f in _flashes) if (f.Renderer is not null) n++;
            return n;
        }
    }

    public ParticleSystem? Sparkles => _sparkles;

    protected override void Awake()
    {
        Slot.Value.Effects = this;
        for (var i = 0; i < _losses.Length; i++) _losses[i] = "-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (var i = 0; i < PopCount; i++)
        {
            var go = new GameObject("Pop", Transform);
            var text = go.AddComponent(new TextMesh3D { CharacterSize = 0.7f, Bold = true, FaceCamera = true });
            go.SetActive(false);
            _pops[i] = new Pop { Text = text };
        }
        var sparkles = new GameObject("Sparkles", Transform);
        _sparkles = sparkles.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false,
            Looping = false,
            EmissionRate = 0,
            MaxParticles = 160,
            StartLifetimeMin = 0.3f,
            StartLifetimeMax = 0.6f,
            StartSpeedMin = 1.5f,
            StartSpeedMax = 3.5f,
            StartSizeMin = 0.1f,
            StartSizeMax = 0.2f,
            Direction = Vector3.UnitY,
            SpreadAngle = 80f,
            EmitRadius = 0.15f,
            GravityModifier = 0.15f,
            Drag = 2f,
            EndSizeFactor = 0.2f,
            FadeOutShare = 0.5f,
            Seed = 1723,
        });
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Slot.Value.Effects, this)) Slot.Value.Effects = null;
        EndFlashes();
    }

    /// <summary>A sparkle at the pickup, and "+1" over it that rides along with the head that took it.</summary>
    public void Pickup(Vector3 at, Transform? head)
    {
        Sparkle(at, PickupColor, 20);
        if (head is null)
        {
            ShowPop(at + new Vector3(0, 0.9f, 0), "+1", PickupColor, null);
            return;
        }
        // Where the pickup was, as seen from the head, so it rides along instead of falling behind.
        ShowPop(at - head.Position + new Vector3(0, 1.3f, 0), "+1", PickupColor, head);
    }

    /// <summary>A gem caught by an earring: a sparkle in the gem's colour.</summary>
    public void GemCaught(Vector3 at, Color color) => Sparkle(at, color, 18);

    /// <summary>A hook's hit: the links it will tear off flash, "-N" pops up over them and the camera shakes.</summary>
    public void HookHit(Vector3 at, IReadOnlyList<MeshRenderer> torn, int lost)
    {
        ArgumentNullException.ThrowIfNull(torn);
        if (lost > 0) ShowPop(at + new Vector3(0, 0.6f, 0), _losses[Math.Min(lost, _losses.Length - 1)], LossColor, null);
        foreach (var r in torn) StartFlash(r);
        Sparkle(at, LossColor, 10);
        Camera.Main?.GetComponent<CameraBrain>()?.Shake(0.18f, 0.3f);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < _pops.Length; i++)
        {
            ref var p = ref _pops[i];
            if (p.Left <= 0 || p.Text is null) continue;
            p.Left -= dt;
            var t = p.Text;
            if (p.Left <= 0)
            {
                t.GameObject.SetActive(false);
                continue;
            }
            var age = 1 - p.Left / PopSeconds;
            var from = p.Follow.IsAlive() ? p.Follow.Position + p.From : p.From;
            t.Transform.Position = from + new Vector3(0, age * 1.1f, 0);
            // Grows in quickly, then fades in its last part.
            var scale = Math.Min(1f, age * 6f) * (1 + 0.25f * (1 - age));
            t.Transform.LocalScale = new Vector3(scale, scale, scale);
            t.Color = p.Color.WithAlpha(Math.Clamp(p.Left / (PopSeconds * 0.4f), 0f, 1f));
        }
        for (var i = 0; i < _flashes.Length; i++)
        {
            ref var f = ref _flashes[i];
            if (f.Renderer is null) continue;
            f.Left -= dt;
            if (f.Left <= 0 || !f.Renderer.IsAlive())
            {
                EndFlash(ref f);
                continue;
            }
            // Two blinks: on for the first and third quarter.
            var phase = (int)((1 - f.Left / FlashSeconds) * 4);
            f.Renderer.Material = phase is 0 or 2 ? _flashMaterial : f.Original!;
        }
    }

    /// <summary>The renderer's own material, also while it shows the flash's.</summary>
    public Material MaterialOf(MeshRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        foreach (var f in _flashes)
        {
            if (ReferenceEquals(f.Renderer, renderer) && f.Original is not null) return f.Original;
        }
        return renderer.Material;
    }

    /// <summary>With <paramref name="follow"/>, <paramref name="at"/> is an offset from it, kept as it moves.</summary>
    private void ShowPop(Vector3 at, string text, Color color, Transform? follow)
    {
        ref var p = ref _pops[_nextPop];
        _nextPop = (_nextPop + 1) % _pops.Length;
        if (p.Text is null) return;
        p.Left = PopSeconds;
        p.From = at;
        p.Follow = follow;
        p.Color = color;
        p.Text.Text = text;
        p.Text.Color = color;
        p.Text.Transform.Position = follow is not null ? follow.Position + at : at;
        p.Text.Transform.LocalScale = Vector3.Zero;
        p.Text.GameObject.SetActive(true);
    }

    private void Sparkle(Vector3 at, Color color, int count)
    {
        if (_sparkles is null) return;
        _sparkles.Transform.Position = at;
        _sparkles.StartColors.Clear();
        _sparkles.StartColors.Add(color);
        _sparkles.StartColors.Add(Color.White);
        _sparkles.Emit(count);
    }

    private void StartFlash(MeshRenderer renderer)
    {
        var free = -1;
        for (var i = 0; i < _flashes.Length; i++)
        {
            if (ReferenceEquals(_flashes[i].Renderer, renderer))
            {
                _flashes[i].Left = FlashSeconds;
                return;
            }
            if (free < 0 && _flashes[i].Renderer is null) free = i;
        }
        if (free < 0) return;
        _flashes[free] = new Flash { Renderer = renderer, Original = renderer.Material, Left = FlashSeconds };
        renderer.Material = _flashMaterial;
    }

    private void EndFlashes()
    {
        for (var i = 0; i < _flashes.Length; i++) EndFlash(ref _flashes[i]);
    }

    private static void EndFlash(ref Flash f)
    {
        if (f.Renderer is not null && f.Original is not null && f.Renderer.IsAlive()) f.Renderer.Material = f.Original;
        f = default;
    }

    private struct Pop
    {
        public TextMesh3D? Text;
        public float Left;
        public Vector3 From;
        public Transform? Follow;
        public Color Color;
    }

    private struct Flash
    {
        public MeshRenderer? Renderer;
        public Material? Original;
        public float Left;
    }

    private sealed class Holder
    {
        public FeedbackEffects? Effects;
    }
}
