using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// Base of everything a unit works on. Each gets a fresh id when created; a restored object takes
/// its saved id instead, and later fresh ids never collide with it.
/// </summary>
public class Usable : Behaviour
{
    public int id;
    public bool free = true;
    public SpriteRenderer? renderer;

    protected override void Awake()
    {
        id = UsableIds.For(World).Next();
        renderer ??= GetBehaviour<SpriteRenderer>();
        UpdateSortingOrder();
    }

    /// <summary>Takes a saved id.</summary>
    public void SetId(int savedId)
    {
        id = savedId;
        UsableIds.For(World).Reserve(savedId);
    }

    /// <summary>Nearer (lower) objects draw over farther ones.</summary>
    public void UpdateSortingOrder()
    {
        if (renderer != null) renderer.sortingOrder = -(int)MathF.Ceiling(100 * GameObject.WorldPosition.Y);
    }
}

/// <summary>The world's counter of usable ids.</summary>
public sealed class UsableIds
{
    int next = 1;
    public int Next() => next++;
    public void Reserve(int id) { if (id >= next) next = id + 1; }
    public static UsableIds For(World w) => w.Services.Get<UsableIds>() ?? Set(w);
    static UsableIds Set(World w) { var ids = new UsableIds(); w.Services.Set(ids); return ids; }
}
