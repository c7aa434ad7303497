using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// A button that lets the player draw a rectangle of pieces (wheat plots, farm fences) with one
/// finger; the preview is a group that is placed when the finger lifts.
/// </summary>
public class AreaBtn : Behaviour
{
    /// <summary>Size of one piece in pixels; a world unit is eight.</summary>
    public int pieceWidth = 8;
    public int pieceHeight = 8;
    public Template? horizontalPiece;
    public Template? verticalPiece;
    public Animator? animator;

    public GameObject? groupObject;
    public Group? group { get; private set; }
    public int horzCount;
    public int vertCount;

    protected override void Awake() => animator ??= GetBehaviour<Animator>();

    public Template? GetBuilding() => horizontalPiece;
    public int GetHorzCount() => horzCount;
    public int GetVertCount() => vertCount;

    public bool IsFarm() => horizontalPiece?.Prototype<Building>()?.type == Building.Type.Farm;

    /// <summary>Redraws the preview between two corners when its size in pieces changes.</summary>
    public void Draw(Vector2 firstVertex, Vector2 lastVertex)
    {
        float w = pieceWidth * 0.125f, h = pieceHeight * 0.125f;
        int nx = (int)MathF.Ceiling(MathF.Abs(firstVertex.X - lastVertex.X) / w);
        int ny = (int)MathF.Ceiling(MathF.Abs(firstVertex.Y - lastVertex.Y) / h);
        if (nx <= 0 || ny <= 0 || (nx == horzCount && ny == vertCount)) return;
        if (horizontalPiece == null) return;
        horzCount = nx;
        vertCount = ny;
        var drawn = Group.Draw(World, horizontalPiece, verticalPiece ?? horizontalPiece, w, h, firstVertex, lastVertex);
        if (groupObject != null) Destroy(groupObject);
        groupObject = drawn?.GameObject;
        group = drawn;
    }

    public bool IsValid()
    {
        if (group == null || groupObject is not { IsDestroyed: false }) return false;
        if (IsFarm())
        {
            int min = BuildingsController.instance?.minFarmSize ?? 3;
            if (horzCount < min || vertCount < min) return false;
        }
        return group.IsValid();
    }

    public void Cancel()
    {
        if (groupObject != null) Destroy(groupObject);
        Clear();
    }

    /// <summary>Forgets the preview without removing it (it has become a placed group).</summary>
    public void Clear()
    {
        groupObject = null;
        group = null;
        horzCount = vertCount = 0;
    }
}
