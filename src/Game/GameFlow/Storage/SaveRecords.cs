// The save records: plain values, members in their stored order. A position is (x, y).
#pragma warning disable CS8618 // filled by the reader or by the code that saves
using System.Runtime.Serialization;

namespace Isola.Game.GameFlow.Storage;

[Serializable] public sealed class VersionData { public int version; }
[Serializable] public sealed class LanguageData { public string language; }
[Serializable] public sealed class AudioData { public float musicVolume; public float sfxVolume; }

/// <summary>
/// age and lastMessage hold the numeric values of Age.Type and MessageType, so renumbering either
/// enum changes what existing saves mean; SaveChecks refuses undefined values.
/// </summary>
[Serializable] public sealed class UiData
{
    public int age; public int lastMessage; public bool inResearch; public bool firstCombat;
    public bool tutorialCompleted; public bool gameDefeat; public bool gameVictory;
}

[Serializable] public sealed class CpuData { public float nextWaveTimer; public float nextSnowHerdTimer; public int waveCount; public int snowHerdCount; }

[Serializable] public sealed class ResourcesData
{
    /// <summary>
    /// Each stock must lie between 0 and its own max: food 120 with maxFood 100 marks the save as
    /// damaged. maxVillagers alone may be negative.
    /// </summary>
    public int maxVillagers; public int food; public int maxFood; public int wood; public int maxWood;
    public int rock; public int maxRock; public int metal; public int maxMetal;
}

[Serializable] public sealed class UnitsData { public float eatRate; public int villagersToEmploy; public int enemiesSlain; }

/// <summary>
/// Ids must be unique within a list, from 0 to SaveChecks.MaxId. Positions are centred on the map
/// using integer halves: a width of 101 accepts x from -52 to 53, margin included.
/// </summary>
[Serializable] public sealed class TreeData { public int id; public int variant; public float[] position; }
/// <summary>
/// snow repeats what variant already tells: it must be true exactly when variant is Snow1_1 or
/// higher, so set both together.
/// </summary>
[Serializable] public sealed class BoulderData { public int id; public int variant; public bool snow; public float[] position; }
[Serializable] public sealed class BushData { public int id; public int variant; public bool harvestable; public float[] position; }
[Serializable] public sealed class WheatFieldData { public int id; public bool harvestable; }
[Serializable] public sealed class BuildingData { public int type; public bool complete; public float[] position; }
// Files written without the drawn extent (template groups only) read with no area.
[Serializable] public sealed class GroupData { public int type; public float[] position; [OptionalField] public float[]? area; }
// inBuild: a tile still waiting for its builder; files without it hold finished tiles only.
[Serializable] public sealed class RoadData { public int roadType; public int parentId; public float[] position; [OptionalField] public bool inBuild; }
/// <summary>
/// A null currentRefugePosition passes the checks, but a null position is refused as missing.
/// </summary>
[Serializable] public sealed class VillagerData { public int type; public int gender; public float[]? currentRefugePosition; public float[] position; }

[Serializable] public sealed class CombatUnitData
{
    public int type; public int variant; public bool inRecruiting; public float[]? regroupPosition;
    public float[]? currentRefugePosition; public float[] position;
}

/// <summary>
/// targetObject is an id and must be null for an Employ task. position need only be two finite
/// numbers when present; it is not held to the island.
/// </summary>
[Serializable] public sealed class ActionData { public int type; public int? targetObject; public int priority; public float[] position; }
