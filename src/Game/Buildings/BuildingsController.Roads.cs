using System.Numerics;
using Isola.Engine;
using Isola.Game.GameFlow.Storage;

namespace Isola.Game;

/// <summary>
/// The road planner: a finished refuge or recruiter is joined to the nearest road node (a refuge,
/// a recruiter, or a junction of an earlier road) by an L of tiles, or an S when the two ends are
/// close to each other horizontally. Also the save and restore of the tiles.
/// </summary>
public partial class BuildingsController
{
    /// <summary>Finished tiles by spot and shape: a road laid along them adds only its new tiles.</summary>
    readonly HashSet<(int x, int y, Road.RoadType shape)> finishedRoadSpots = new();

    /// <summary>A spot to 1/1024 of a unit, so a position read back through the holders still matches the one laid.</summary>
    static (int, int, Road.RoadType) Spot(Vector2 p, Road.RoadType shape) => ((int)MathF.Round(p.X * 1024), (int)MathF.Round(p.Y * 1024), shape);

    public Template? GetRoadTemplate(Road.RoadType roadType)
    {
        foreach (var t in roadTemplates)
            if (t != null && t.Prototype<Road>()?.roadType == roadType) return t;
        return null;
    }

    /// <summary>Enters a finished tile once, however often it reports.</summary>
    public void AddRoad(Road road)
    {
        if (roads.Contains(road)) return;
        roads.Add(road);
        finishedRoadSpots.Add(Spot(road.Position2, road.roadType));
    }

    /// <summary>The refuge, recruiter or junction nearest to a point (not one standing on it); on equal distance the earlier one.</summary>
    public Building? GetCloserNode(Vector2 position)
    {
        Building? best = null;
        float bestD = float.PositiveInfinity;
        void Consider(Building b)
        {
            if (b.IsDestroyed) return;
            var p = b.Position2;
            if (p == position) return;
            float d = Vector2.Distance(p, position);
            if (d < bestD) { best = b; bestD = d; }
        }
        foreach (var r in refuges) Consider(r);
        foreach (var r in recruiters) Consider(r);
        foreach (var s in squares) Consider(s);
        return best;
    }

    /// <summary>Lays a road from a new refuge or recruiter at <paramref name="position"/> to the nearest node.</summary>
    public void PrepareRoad(Vector2 position)
    {
        var node = GetCloserNode(position);
        if (node == null) return;
        float px = position.X, py = position.Y;
        var n0 = node.Position2;
        float nx = n0.X, ny = n0.Y;
        // The upper end and the lower end.
        var (top, bottom) = py > ny ? (position, n0) : (n0, position);
        float dir = top.X > bottom.X ? 1 : top.X < bottom.X ? -1 : py > ny ? -1 : 1;
        int n = Math.Max((int)MathF.Floor(MathF.Abs(px - nx)), 3);
        bool near = px - 3 <= nx && nx <= px + 3;
        var upCorner = dir > 0 ? Road.RoadType.NE : Road.RoadType.NW;
        var downCorner = dir > 0 ? Road.RoadType.SW : Road.RoadType.SE;

        var holder = new GameObject(World, roadsName, roadsContainer is { IsDestroyed: false } c ? c : null);
        var square = GetRoadTemplate(Road.RoadType.Square);
        var up = GetRoadTemplate(upCorner);
        var down = GetRoadTemplate(downCorner);

        if (node is not Road joint)
        {
            CreateRoad(up, bottom, holder);
            CreateHorzRoad(new Vector2(bottom.X + dir, bottom.Y), n, dir, holder);
            float x, y0;
            if (near)
            {
                // The S: a short run at the top end, then down beside it.
                CreateRoad(up, top, holder);
                int m = (int)MathF.Floor(MathF.Abs(bottom.X + dir * n - top.X));
                CreateHorzRoad(new Vector2(top.X + dir, top.Y), m, dir, holder);
                x = top.X + dir + dir * m;
                CreateRoad(down, new Vector2(x, top.Y), holder);
                y0 = top.Y - 1;
            }
            else
            {
                x = top.X;
                y0 = top.Y;
            }
            CreateVertRoad(new Vector2(x, y0), (int)MathF.Ceiling(MathF.Abs(bottom.Y - y0)), -1, holder);
            CreateRoad(square, new Vector2(x, bottom.Y - 0.5f), holder);
        }
        else if (py >= ny)
        {
            float yJoin = joint.IsSquare() ? ny + 0.5f : ny;
            CreateVertRoad(position, (int)MathF.Ceiling(MathF.Abs(yJoin - py)), -1, holder);
            CreateHorzRoad(new Vector2(nx, yJoin), (int)MathF.Floor(MathF.Abs(nx - px)) + 1, px > nx ? 1 : -1, holder);
            CreateRoad(square, joint.IsSquare() ? new Vector2(px, ny) : new Vector2(px, ny - 0.5f), holder);
        }
        else
        {
            CreateRoad(up, position, holder);
            CreateHorzRoad(new Vector2(px + dir, py), n, dir, holder);
            float x, y0;
            if (near)
            {
                int f = (int)MathF.Floor(MathF.Abs(nx - px));
                int m = n - f - 1;
                CreateHorzRoad(new Vector2(nx + dir, ny + 0.5f), m, dir, holder);
                x = nx + dir + dir * m;
                CreateRoad(down, new Vector2(x, ny + 0.5f), holder);
                y0 = ny - 0.5f;
            }
            else
            {
                x = nx;
                y0 = ny;
            }
            if (!joint.IsCorner()) CreateVertRoad(new Vector2(x, y0), (int)MathF.Ceiling(MathF.Abs(y0 - py)), -1, holder);
            CreateRoad(square, new Vector2(x, py - 0.5f), holder);
        }
    }

    /// <summary>
    /// Lays one tile under a road's holder, unless a finished tile of the same shape stands on the
    /// spot. Unfinished tiles are not looked at: two roads laid at once may both put one there.
    /// </summary>
    public Road? CreateRoad(Template? roadTile, Vector2 position, GameObject parent)
    {
        if (roadTile?.Prototype<Road>() is not { } shape) return null;
        if (finishedRoadSpots.Contains(Spot(position, shape.roadType))) return null;
        var o = World.Instantiate(roadTile, new Vector3(position, 0), 0, parent);
        if (o.GetBehaviour<Road>() is not { } road)
        {
            Destroy(o);
            return null;
        }
        road.parentId = parent.Id;
        road.PrepareBuild();
        if (road.IsSquare() || road.IsCorner()) squares.Add(road);
        return road;
    }

    public void CreateHorzRoad(Vector2 position, int amount, float direction, GameObject parent)
    {
        var t = GetRoadTemplate(Road.RoadType.H);
        for (int i = 0; i < amount; i++)
        {
            CreateRoad(t, position, parent);
            position.X += direction;
        }
    }

    public void CreateVertRoad(Vector2 position, int amount, float direction, GameObject parent)
    {
        var t = GetRoadTemplate(Road.RoadType.V);
        for (int i = 0; i < amount; i++)
        {
            CreateRoad(t, position, parent);
            position.Y += direction;
        }
    }

    // ----- save and restore -----

    /// <summary>Finished tiles first, then those waiting for a builder.</summary>
    List<RoadData> RoadRecords()
    {
        static RoadData Record(Road r, bool inBuild)
        {
            var p = r.Position2;
            return new RoadData { roadType = (int)r.roadType, parentId = r.parentId, position = new[] { p.X, p.Y }, inBuild = inBuild };
        }
        var list = new List<RoadData>(roads.Count + roadsInBuild.Count);
        foreach (var r in roads) if (!r.IsDestroyed) list.Add(Record(r, false));
        foreach (var r in roadsInBuild) if (!r.IsDestroyed) list.Add(Record(r, true));
        return list;
    }

    /// <summary>
    /// Tiles saved together go under one new holder again. Restored junctions are not joined by
    /// later roads: only junctions laid since the restore are.
    /// </summary>
    void RestoreRoads(List<RoadData> saved)
    {
        var holders = new Dictionary<int, GameObject>();
        foreach (var r in saved)
        {
            if (r == null || !Enum.IsDefined((Road.RoadType)r.roadType)) continue;
            if (GetRoadTemplate((Road.RoadType)r.roadType) is not { } t) continue;
            if (!holders.TryGetValue(r.parentId, out var holder))
                holders[r.parentId] = holder = new GameObject(World, roadsName, roadsContainer is { IsDestroyed: false } c ? c : null);
            Road.Instantiate(World, t, r, holder);
        }
    }
}
