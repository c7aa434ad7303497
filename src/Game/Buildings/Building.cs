using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// Every placed structure: houses, production buildings, fields, recruiters, turrets, the shuttle
/// and road tiles. One villager builds it while its construction animation plays.
/// </summary>
public class Building : Buildable
{
    public enum Type
    {
        Road = 0, LightPoint = 1, SmallHouse = 2, LargeHouse = 3, Barrack = 4, WheatField = 5, Mine = 6, Farm = 7,
        Sawmill = 8, Quarry = 9, Windmill = 10, Stable = 11, Turret = 12, Hangar = 13, Heliport = 14, Shuttle = 15,
    }

    public Animator? animator;
    public AudioSource? audioSource;
    public CollisionsDetector? collisionsDetector;
    public Light2D? sightLight;
    public bool upgradable = true;
    public bool refuge;
    public bool groupPart;
    public bool inUpgrading;
    public bool complete;
    public Type type;
    public Villager? villager;
    public Group? group;
    public float sight = 10;
    public AudioClip? prepareBuildSound;
    public ParticleSystem? spawnSmoke;
    public ParticleSystem? buildSmoke;
    public Tile.Type[] tileTypes = { Tile.Type.Plain };

    public bool IsHouse() => type is Type.SmallHouse or Type.LargeHouse;

    public Vector2 Position2 { get { var p = GameObject.WorldPosition; return new Vector2(p.X, p.Y); } }
}
