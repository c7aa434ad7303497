using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>Several buildings placed, paid and tinted as one (a field of wheat plots, a farm).</summary>
public class Group : Buildable
{
    public AudioSource? audioSource;
    public CollisionsDetector? collisionsDetector;
    public Light2D? sightLight;
    public List<Tile.Type> tileTypes = new();
    public Building[] buildings = Array.Empty<Building>();
    public int buildCompleteCount;
    public Building.Type type;
    public Vector2 localPosition;
    public AudioClip? prepareBuildSound;
    public ParticleSystem? spawnSmoke;
}
