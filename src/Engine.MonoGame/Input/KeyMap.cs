using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Isola.Engine.MonoGame;

/// <summary>MonoGame key codes to the keys the game knows. Several codes may land on one key (both plus keys).</summary>
public static class KeyMap
{
    static readonly Key[] table = Build();

    /// <summary>The game key for a MonoGame key, or <see cref="Key.None"/> for keys the game does not use.</summary>
    public static Key ToKey(XnaKeys k) => (uint)k < (uint)table.Length ? table[(int)k] : Key.None;

    /// <summary>Every MonoGame key that maps to something, with its game key.</summary>
    public static IEnumerable<(XnaKeys From, Key To)> Entries
    {
        get
        {
            for (int i = 0; i < table.Length; i++)
                if (table[i] != Key.None) yield return ((XnaKeys)i, table[i]);
        }
    }

    static Key[] Build()
    {
        var t = new Key[256];
        void Map(XnaKeys from, Key to) => t[(int)from] = to;

        Map(XnaKeys.Escape, Key.Escape); Map(XnaKeys.Enter, Key.Enter); Map(XnaKeys.Space, Key.Space);
        Map(XnaKeys.Tab, Key.Tab); Map(XnaKeys.Back, Key.Backspace); Map(XnaKeys.Delete, Key.Delete);
        Map(XnaKeys.Left, Key.Left); Map(XnaKeys.Right, Key.Right); Map(XnaKeys.Up, Key.Up); Map(XnaKeys.Down, Key.Down);
        Map(XnaKeys.PageUp, Key.PageUp); Map(XnaKeys.PageDown, Key.PageDown); Map(XnaKeys.Home, Key.Home); Map(XnaKeys.End, Key.End);

        for (int i = 0; i < 26; i++) Map(XnaKeys.A + i, Key.A + i);
        for (int i = 0; i < 10; i++)
        {
            Map(XnaKeys.D0 + i, Key.D0 + i);
            Map(XnaKeys.NumPad0 + i, Key.D0 + i);
        }
        for (int i = 0; i < 12; i++) Map(XnaKeys.F1 + i, Key.F1 + i);

        // Zoom keys: the main row and the keypad both count.
        Map(XnaKeys.OemPlus, Key.Plus); Map(XnaKeys.Add, Key.Plus);
        Map(XnaKeys.OemMinus, Key.Minus); Map(XnaKeys.Subtract, Key.Minus);

        Map(XnaKeys.LeftShift, Key.LeftShift); Map(XnaKeys.RightShift, Key.RightShift);
        Map(XnaKeys.LeftControl, Key.LeftControl); Map(XnaKeys.RightControl, Key.RightControl);
        Map(XnaKeys.LeftAlt, Key.LeftAlt); Map(XnaKeys.RightAlt, Key.RightAlt);
        return t;
    }
}
