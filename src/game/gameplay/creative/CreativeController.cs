using Lustrava.Engine;
using Lustrava.Engine.Input;
using Lustrava.Engine.Rendering;
using Lustrava.Game.Flow;

namespace Lustrava.Game.Gameplay.Creative;

/// <summary>
/// Dresses a level's surroundings from one of several presets when the level starts, for recording
/// varied footage of the same level; a key switches to the next preset during play.
/// </summary>
public sealed class CreativeController : Behaviour
{
    public const string FogColorProperty = "Color_58E0201D";

    private static readonly int _fogMatColorID = Material.PropertyToId(FogColorProperty);

    private readonly List<CreativePreset> _presetList = [];
    private GameObject? _sea;
    private GameObject? _buildings;
    private GameObject? _insideBuildings;
    private GameObject? _buildingsGround;
    private Material? _buildingFogMaterial;
    private Key _presetKeyCode = Key.F1;
    private int _presetIndex;
    private int _startPresetIndex = 1;
    private LevelBehaviour? _levelBehaviour;

    /// <summary>Raised with the new index whenever <see cref="ChangePreset"/> switches.</summary>
    public event Action<int>? PresetChanged;

    private Color? _levelGroundColor;

    /// <summary>Scene data: the presets to choose from.</summary>
    public IList<CreativePreset> PresetList => _presetList;

    /// <summary>Scene data: the sea surface, with a mesh renderer.</summary>
    public GameObject? Sea { get => _sea; set => _sea = value; }

    /// <summary>Scene data: the whole block of buildings, shown or hidden at once.</summary>
    public GameObject? Buildings { get => _buildings; set => _buildings = value; }

    /// <summary>Scene data: the buildings' bodies; each renderer under it takes the preset's building material.</summary>
    public GameObject? InsideBuildings { get => _insideBuildings; set => _insideBuildings = value; }

    /// <summary>Scene data: the ground under the buildings, tinted by the preset.</summary>
    public GameObject? BuildingsGround { get => _buildingsGround; set => _buildingsGround = value; }

    /// <summary>Scene data: the far buildings' haze material.</summary>
    public Material? BuildingFogMaterial { get => _buildingFogMaterial; set => _buildingFogMaterial = value; }

    /// <summary>Scene data: the level's own ground, which the sea replaces while it is shown.</summary>
    public GameObject? LevelGround { get; set; }

    /// <summary>Scene data: the key that switches to the next preset.</summary>
    public Key PresetKeyCode { get => _presetKeyCode; set => _presetKeyCode = value; }

    /// <summary>Scene data: the preset applied when the level starts.</summary>
    public int StartPresetIndex { get => _startPresetIndex; set => _startPresetIndex = value; }

    public int PresetIndex => _presetIndex;

    public LevelBehaviour? Level => _levelBehaviour;

    protected override void Start()
    {
        _presetIndex = _startPresetIndex;
        ApplyPreset(PresetAt(_presetIndex));
        _levelBehaviour = GameObject.Scene.FindObjectOfType<LevelBehaviour>();
    }

    protected override void Update()
    {
        if (Keyboard.GetKeyDown(_presetKeyCode)) ChangePreset();
    }

    public void ChangePreset()
    {
        if (_presetList.Count == 0) return;
        _presetIndex = (_presetIndex + 1) % _presetList.Count;
        ApplyPreset(_presetList[_presetIndex]);
        PresetChanged?.Invoke(_presetIndex);
    }

    private CreativePreset PresetAt(int index) =>
        index >= 0 && index < _presetList.Count ? _presetList[index]
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"creative preset {index} does not exist; there are {_presetList.Count}");

    private void ApplyPreset(CreativePreset preset)
    {
        _buildings?.SetActive(preset.HasBuildings);
        if (preset.HasBuildings)
        {
            if (_insideBuildings is not null)
            {
                foreach (var r in _insideBuildings.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                    r.Material = preset.BuildingMaterial;
            }

            var ground = _buildingsGround?.GetComponent<MeshRenderer>();
            if (ground is not null) ground.Material.Color = preset.BuildingsGroundColor;
        }

        _sea?.SetActive(preset.HasSea);
        LevelGround?.SetActive(!preset.HasSea);
        // Where the level's own ground shows, it is the district's street, not the level's meadow under a night sky.
        if (LevelGround?.GetComponent<MeshRenderer>() is { } levelGround)
        {
            _levelGroundColor ??= levelGround.Material.Color;
            levelGround.Material.Color = preset.HasBuildings ? preset.BuildingsGroundColor : _levelGroundColor.Value;
        }
        if (preset.HasSea)
        {
            var sea = _sea?.GetComponent<MeshRenderer>();
            if (sea is not null) sea.Material = preset.SeaMaterial;
        }

        RenderSettings.FogEnabled = preset.HasFog;
        RenderSettings.FogColor = preset.FogColor;
        _buildingFogMaterial?.SetColor(_fogMatColorID, preset.BuildingFogColor);

        RenderSettings.Sky = preset.SkyboxMaterial;
    }
}
