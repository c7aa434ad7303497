namespace Isola.Engine;

/// <summary>
/// Everything the last layout pass read, in the order it read it: the window, the canvases, each
/// visited object's children and behaviours, and the fields of its rectangle and graphics. A later
/// frame reads the same things again and compares; only a difference anywhere asks for a new pass.
/// The interface's inputs are public fields that game code and animators write freely, so they
/// are compared, not reported: nothing has to remember to say that it changed.
/// </summary>
internal sealed class UiLayoutTape
{
    enum Kind : byte { Window, Canvas, Object, Rect, Image, Text, Opaque, Scroll }

    readonly struct Entry(Kind kind, object subject, int words, int wordCount, int refs, int refCount)
    {
        public readonly Kind Kind = kind;
        public readonly object Subject = subject;
        public readonly int Words = words, WordCount = wordCount, Refs = refs, RefCount = refCount;
    }

    readonly List<Entry> entries = new();
    readonly List<int> words = new();
    readonly List<object?> refs = new();
    readonly List<IUiLayoutDriver> drivers = new();

    // Reading a subject either records what it reads or compares it with what was recorded.
    bool comparing, differs;
    int wordAt, wordEnd, refAt, refEnd;

    /// <summary>False until a pass was recorded (and after <see cref="Clear"/>).</summary>
    public bool Valid { get; private set; }

    /// <summary>Subjects (window, canvases, objects, rectangles, graphics) a check compares.</summary>
    public int Count => entries.Count;

    /// <summary>Values a check compares.</summary>
    public int Values => words.Count + refs.Count;

    public void Clear()
    {
        entries.Clear(); words.Clear(); refs.Clear(); drivers.Clear();
        Valid = false;
    }

    public void Begin() { Clear(); Valid = true; }

    public void Window(World world) => Add(Kind.Window, world);
    public void Canvas(Canvas c) => Add(Kind.Canvas, c);
    public void Object(GameObject o) => Add(Kind.Object, o);
    public void Rect(UiRect r) => Add(Kind.Rect, r);
    public void Graphic(UiGraphic g) => Add(g switch { UiText => Kind.Text, UiImage => Kind.Image, _ => Kind.Opaque }, g);
    public void Driver(IUiLayoutDriver d)
    {
        drivers.Add(d);
        if (d is UiScrollArea area) Add(Kind.Scroll, area); // its clipping is part of the pass
    }

    void Add(Kind kind, object subject)
    {
        int w = words.Count, r = refs.Count;
        comparing = false;
        Read(kind, subject);
        entries.Add(new Entry(kind, subject, w, words.Count - w, r, refs.Count - r));
    }

    /// <summary>
    /// Runs the drivers of the last pass (they place handles and tint buttons from their own state,
    /// as the pass would), then compares everything recorded with what it is now.
    /// </summary>
    public bool Changed()
    {
        if (!Valid) return true;
        for (int i = 0; i < drivers.Count; i++)
            if (drivers[i] is Behaviour { IsActiveAndEnabled: true }) drivers[i].BeforeLayout();
        comparing = true;
        differs = false;
        try
        {
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Kind == Kind.Opaque) return true; // a graphic whose inputs are not known here is laid out every frame
                wordAt = e.Words; wordEnd = e.Words + e.WordCount;
                refAt = e.Refs; refEnd = e.Refs + e.RefCount;
                Read(e.Kind, e.Subject);
                if (differs || wordAt != wordEnd || refAt != refEnd) return true;
            }
            return false;
        }
        finally { comparing = false; }
    }

    void Read(Kind kind, object subject)
    {
        switch (kind)
        {
            case Kind.Window:
                var world = (World)subject;
                Word(world.Screen.Width); Word(world.Screen.Height);
                break;
            case Kind.Canvas:
                var c = (Canvas)subject;
                Word(c.IsActiveAndEnabled); Word(c.Scale); Word(c.pixelPerfect); Word(c.sortingOrder);
                break;
            case Kind.Object:
                var o = (GameObject)subject;
                Word(Flags(o.ActiveInHierarchy, o.IsDestroyed, false));
                var cs = o.Children;
                Word(cs.Count);
                for (int i = 0; i < cs.Count; i++)
                {
                    var child = cs[i];
                    Ref(child);
                    Word(Flags(child.ActiveSelf, child.IsDestroyed, UiLayout.CanvasOn(child) != null));
                }
                var bs = o.Behaviours;
                Word(bs.Count);
                for (int i = 0; i < bs.Count; i++) { Ref(bs[i]); Word(bs[i].IsActiveAndEnabled); }
                break;
            case Kind.Rect:
                var r = (UiRect)subject;
                Word(r.anchorMin); Word(r.anchorMax); Word(r.pivot); Word(r.sizeDelta); Word(r.anchoredPosition); Word(r.animatedOffset);
                Word(Flags(r.clipChildren, r.collapsed, r.IsActiveAndEnabled));
                break;
            case Kind.Image:
                var im = (UiImage)subject;
                GraphicWords(im);
                Ref(im.sprite); Word(im.sliced);
                Word(im.border.left); Word(im.border.right); Word(im.border.top); Word(im.border.bottom);
                break;
            case Kind.Text:
                var t = (UiText)subject;
                GraphicWords(t);
                Ref(t.text); Ref(t.font);
                Word((int)t.alignment); Word(Flags(t.wrap, t.shadow, false)); Word(t.fontScale); Word(t.lineSpacing); Word(t.shadowColor);
                break;
            case Kind.Scroll:
                var area = (UiScrollArea)subject;
                Word(area.clip); Ref(area.Viewport);
                break;
            case Kind.Opaque:
                break;
        }
    }

    static int Flags(bool a, bool b, bool c) => (a ? 1 : 0) | (b ? 2 : 0) | (c ? 4 : 0);

    void GraphicWords(UiGraphic g) { Word(g.color); Word(g.Tint); Word(g.raycastTarget); }

    void Word(int v)
    {
        if (!comparing) { words.Add(v); return; }
        if (wordAt >= wordEnd || words[wordAt] != v) differs = true;
        wordAt++;
    }

    void Ref(object? now)
    {
        if (!comparing) { refs.Add(now); return; }
        if (refAt >= refEnd) differs = true;
        else
        {
            var was = refs[refAt];
            if (!ReferenceEquals(was, now))
            {
                // A label set again to the same words is no change; keep the new string for next time.
                if (was is string a && now is string b && string.Equals(a, b, StringComparison.Ordinal)) refs[refAt] = b;
                else differs = true;
            }
        }
        refAt++;
    }

    void Word(bool v) => Word(v ? 1 : 0);
    void Word(float v) => Word(BitConverter.SingleToInt32Bits(v));
    void Word(System.Numerics.Vector2 v) { Word(v.X); Word(v.Y); }
    void Word(Color v) { Word(v.R); Word(v.G); Word(v.B); Word(v.A); }
}
