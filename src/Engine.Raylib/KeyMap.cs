/*
 * Pairs engine key codes with raylib's in one list and derives from it an array indexed by raylib
 * code, so a lookup needs no search. Build writes the pairs and BuildReverse inverts them, both
 * during static initialisation; FromRaylib then only checks the range and reads the array.
 */
using Raylib_cs;

namespace Zorq.Engine.Raylib;

/// <summary>Engine key codes and the raylib keys that stand for them.</summary>
public static class KeyMap
{
    public static readonly IReadOnlyList<(KeyCode key, KeyboardKey raylib)> Keys = Build();
    /// <summary>
    /// Must stay below Keys: static initialisers run in textual order, and BuildReverse reads Keys.
    /// </summary>
    private static readonly KeyCode[] ByRaylib = BuildReverse();

    /// <summary>The engine key a raylib key code stands for; <see cref="KeyCode.None"/> for the keys the game has no code for.</summary>
    public static KeyCode FromRaylib(int raylib) => raylib >= 0 && raylib < ByRaylib.Length ? ByRaylib[raylib] : KeyCode.None;

    private static KeyCode[] BuildReverse()
    {
        // Sized by the highest code, so RightControl at 345 gives 346 slots; those without a pair
        // keep KeyCode's zero value.
        var map = new KeyCode[Keys.Max(k => (int)k.raylib) + 1];
        foreach (var (key, raylib) in Keys) map[(int)raylib] = key;
        return map;
    }

    private static (KeyCode, KeyboardKey)[] Build()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
        };
        // Relies on both enums numbering these runs without gaps: i = 2 pairs C with C and, in the
        // next loop, Alpha2 with Two.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
