/*
 * Pairs engine keys with raylib keys in one table and derives from it a reverse index, so a raylib
 * key code becomes a table position by one array lookup instead of a search.
 */
using Raylib_cs;

namespace Moonpath.Engine.RaylibBackend;

/// <summary>The engine's keys and raylib's.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Must stay declared above s_IndexByDevice: static initializers run in textual order, and
    /// BuildIndex reads this array.
    /// </summary>
    public static readonly (KeyCode Engine, KeyboardKey Device)[] Keys = Build();
    static readonly int[] s_IndexByDevice = BuildIndex();

    /// <summary>Position of a raylib key in <see cref="Keys"/>, or -1 when the engine has no such key.</summary>
    public static int IndexOf(int device) => device >= 0 && device < s_IndexByDevice.Length ? s_IndexByDevice[device] : -1;

    static int[] BuildIndex()
    {
        // A device code of 512 or more in the table would throw at the assignment below and fail
        // the type's initialization.
        var index = new int[512];
        // Position 0 is a real key (Backspace), so unmapped codes need -1.
        Array.Fill(index, -1);
        for (int i = 0; i < Keys.Length; i++) index[(int)Keys[i].Device] = i;
        return index;
    }

    static (KeyCode, KeyboardKey)[] Build()
    {
        var keys = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Up, KeyboardKey.Up), (KeyCode.Down, KeyboardKey.Down),
            (KeyCode.Left, KeyboardKey.Left), (KeyCode.Right, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        };
        // These loops need consecutive values in both enums; digits follow the 16 pairs above, so
        // 3 lands at position 19.
        for (int i = 0; i <= 9; i++) keys.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) keys.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) keys.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return keys.ToArray();
    }
}
