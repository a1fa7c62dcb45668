/*
 * Builds the fixed table of looks from hex colours, with two small helpers that turn a colour into
 * a glossy sea or a nearly matt building material. CreativeScenery.Dress copies the presets into
 * its controller in list order, so moving an entry here moves it there too.
 */
using Lustrava.Engine;
using Lustrava.Engine.Rendering;

namespace Lustrava.Game.Gameplay.Creative;

/// <summary>The looks the capture mode offers, in the order the switch key walks them.</summary>
public static class CreativePresets
{
    /// <summary>
    /// Creates new presets and materials on each call, so two callers share none of them.
    /// </summary>
    public static IReadOnlyList<CreativePreset> All() =>
    [
        new(new SkyMaterial(Color.FromHex("#3C6FD1"), Color.FromHex("#BFE3FF"), Color.FromHex("#8CC7EE")),
            Sea("#2F8FD0"), Building("#E9E4DA"), Color.FromHex("#C9C2B3"),
            Color.FromHex("#CFE6F7"), Color.FromHex("#B9D6EE"), hasBuildings: true, hasSea: true, hasFog: true)
        { Name = "Bay at noon" },
        new(new SkyMaterial(Color.FromHex("#3B2A6B"), Color.FromHex("#FF9E6B"), Color.FromHex("#F3B58E")),
            Sea("#3D4E8C"), Building("#59506E"), Color.FromHex("#4A4258"),
            Color.FromHex("#F2A07E"), Color.FromHex("#C98A86"), hasBuildings: true, hasSea: true, hasFog: true)
        { Name = "Sunset city" },
        new(new SkyMaterial(Color.FromHex("#0B1030"), Color.FromHex("#2C3D78"), Color.FromHex("#1A2450")),
            Sea("#14224A"), Building("#2A2F45"), Color.FromHex("#1E2233"),
            Color.FromHex("#27335E"), Color.FromHex("#1C2650"), hasBuildings: true, hasSea: false, hasFog: true)
        { Name = "Night downtown" },
        new(new SkyMaterial(Color.FromHex("#7FD3E8"), Color.FromHex("#FFF1D6"), Color.FromHex("#FFD9C7")),
            Sea("#48C1C9"), Building("#FFFFFF"), Color.FromHex("#FFFFFF"),
            Color.FromHex("#FFF1D6"), Color.FromHex("#FFF1D6"), hasBuildings: false, hasSea: true, hasFog: false)
        { Name = "Open sea" },
    ];

    /// <summary>
    /// Same gloss as the sea Dress starts with, whose colour also equals the first preset's.
    /// </summary>
    private static Material Sea(string hex) => new(Color.FromHex(hex)) { Glossiness = 0.85f };

    private static Material Building(string hex) => new(Color.FromHex(hex)) { Glossiness = 0.1f };
}
