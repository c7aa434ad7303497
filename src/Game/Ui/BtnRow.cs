using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// One row of the bottom panel, built from its entries when created: a button per buildable
/// (or an area button for fields and farms). An ages row gives each age a research button and,
/// in the same place, a done mark.
/// </summary>
public class BtnRow : Behaviour
{
    public sealed class Entry
    {
        /// <summary>What a normal button offers; for an age row, the age.</summary>
        public Template? buildable;
        /// <summary>Set for an area button: the pieces of horizontal and vertical runs.</summary>
        public Template? horizontal;
        public Template? vertical;
        public Sprite? icon;
    }

    public List<Entry> entries = new();
    public Template? buttonTemplate;
    public Template? areaButtonTemplate;
    public Template? doneTemplate;
    public bool ages;
    public float buttonSize = 24;
    public float spacing = 2;
    public float padding = 2;

    /// <summary>The age row's buttons by age number; research has none for the first age.</summary>
    public readonly List<GameObject?> researchBtns = new();
    public readonly List<GameObject> doneBtns = new();

    public UiRect? Rect { get; private set; }

    protected override void Awake()
    {
        Rect = GetBehaviour<UiRect>();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (ages)
            {
                researchBtns.Add(i == 0 ? null : Place(buttonTemplate, i, e, "Research_"));
                if (Place(doneTemplate, i, e, "Done_") is { } done) doneBtns.Add(done);
            }
            else if (e.horizontal != null) Place(areaButtonTemplate, i, e, "Area_");
            else Place(buttonTemplate, i, e, "Btn_");
        }
        if (Rect != null) Rect.sizeDelta = new Vector2(Width, buttonSize + 2 * padding);
    }

    public float Width => padding * 2 + entries.Count * buttonSize + Math.Max(0, entries.Count - 1) * spacing;

    GameObject? Place(Template? template, int slot, Entry e, string prefix)
    {
        if (template == null) return null;
        var o = World.Instantiate(template, Vector3.Zero, parent: GameObject);
        // Named after what it offers, so scripts and tests can find "Btn_SmallHouse" or "Area_Farm_H".
        o.Name = prefix + ((e.horizontal ?? e.buildable)?.Name ?? template.Name);
        if (o.GetBehaviour<UiRect>() is { } r)
        {
            r.anchorMin = r.anchorMax = new Vector2(0, 0.5f);
            r.pivot = new Vector2(0, 0.5f);
            r.sizeDelta = new Vector2(buttonSize, buttonSize);
            r.anchoredPosition = new Vector2(padding + slot * (buttonSize + spacing), 0);
        }
        if (o.FindChild("Icon")?.GetBehaviour<UiImage>() is { } icon && e.icon != null) icon.sprite = e.icon;
        if (o.GetBehaviour<Btn>() is { } btn) btn.buildable = e.buildable;
        if (o.GetBehaviour<AreaBtn>() is { } area)
        {
            area.horizontalPiece = e.horizontal;
            area.verticalPiece = e.vertical ?? e.horizontal;
        }
        return o;
    }
}
