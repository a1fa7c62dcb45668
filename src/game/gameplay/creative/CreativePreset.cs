/*
 * Carries one complete look as read-only data: the constructor takes each visible part, keeps it
 * in a readonly field, and the getters hand it back unchanged. Flags and materials are
 * independent, so a look with hasBuildings false still needs a building material and its colours.
 * Nothing here applies the look to a scene; that is up to whoever reads the getters.
 */
using Lustrava.Engine;
using Lustrava.Engine.Rendering;

namespace Lustrava.Game.Gameplay.Creative;

/// <summary>One look for a level's surroundings: sky, sea, buildings and fog.</summary>
public sealed class CreativePreset(
    SkyMaterial skyboxMaterial,
    Material seaMaterial,
    Material buildingMaterial,
    Color buildingsGroundColor,
    Color fogColor,
    Color buildingFogColor,
    bool hasBuildings,
    bool hasSea,
    bool hasFog)
{
    private readonly SkyMaterial _skyboxMaterial = skyboxMaterial;
    private readonly Material _seaMaterial = seaMaterial;
    private readonly Material _buildingMaterial = buildingMaterial;
    private readonly Color _buildingsGroundColor = buildingsGroundColor;
    private readonly Color _fogColor = fogColor;
    private readonly Color _buildingFogColor = buildingFogColor;
    private readonly bool _hasBuildings = hasBuildings;
    private readonly bool _hasSea = hasSea;
    private readonly bool _hasFog = hasFog;

    /// <summary>A name for the debug output and the recording notes; not part of the look.</summary>
    public string Name { get; init; } = "";

    public SkyMaterial SkyboxMaterial => _skyboxMaterial;

    /// <summary>
    /// Hands out the held object itself, so a change made to it stays in this preset.
    /// </summary>
    public Material SeaMaterial => _seaMaterial;

    public Material BuildingMaterial => _buildingMaterial;

    public Color BuildingsGroundColor => _buildingsGroundColor;

    public Color FogColor => _fogColor;

    public Color BuildingFogColor => _buildingFogColor;

    public bool HasBuildings => _hasBuildings;

    public bool HasSea => _hasSea;

    public bool HasFog => _hasFog;
}
