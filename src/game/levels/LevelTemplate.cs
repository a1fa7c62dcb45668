using System.Numerics;
using Lustrava.Engine;

namespace Lustrava.Game.Levels;

/// <summary>What a level template file describes: its track, look and end zone.</summary>
public sealed record LevelTemplate(
    string Name,
    string SourceFile,
    IReadOnlyList<Vector3> TrackPoints,
    float TrackWidth,
    LevelLook Look,
    string EndZone,
    Spawning Spawning);

public sealed record LevelLook(Color SkyTop, Color SkyHorizon, Color SkyBottom, Color Fog, float FogStart, float FogEnd, Color Ground, Color Track, bool Water);
