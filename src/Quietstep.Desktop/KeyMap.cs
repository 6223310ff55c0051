/*
 * Pairs the platform's keys with raylib's once, when the type is first used, and answers lookups
 * from raylib's side. Build makes the pairs in All, and fromRaylib indexes the same pairs for
 * TryFromRaylib.
 */
using Quietstep.Platform;
using Raylib_cs;

namespace Quietstep.Desktop;

/// <summary>Our keys to raylib's.</summary>
static class KeyMap
{
    public static readonly (Key Key, KeyboardKey Raylib)[] All = Build();

    /// <summary>
    /// Must stay below All: static initialisers run in textual order. Two keys paired with one
    /// raylib key would make ToDictionary throw.
    /// </summary>
    static readonly Dictionary<KeyboardKey, Key> fromRaylib = All.ToDictionary(k => k.Raylib, k => k.Key);

    /// <summary>Our key for raylib's; the keypad's enter is the enter key.</summary>
    public static bool TryFromRaylib(KeyboardKey raylib, out Key key)
    {
        if (raylib == KeyboardKey.KpEnter) raylib = KeyboardKey.Enter;
        return fromRaylib.TryGetValue(raylib, out key);
    }

    static (Key, KeyboardKey)[] Build()
    {
        var map = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            // Only names that differ need a case; the rest match by identical spelling, case
            // included.
            var raylib = key switch
            {
                Key.Digit0 => KeyboardKey.Zero,
                Key.Digit1 => KeyboardKey.One,
                Key.Digit2 => KeyboardKey.Two,
                Key.Digit3 => KeyboardKey.Three,
                Key.Digit4 => KeyboardKey.Four,
                Key.Digit5 => KeyboardKey.Five,
                Key.Digit6 => KeyboardKey.Six,
                Key.Digit7 => KeyboardKey.Seven,
                Key.Digit8 => KeyboardKey.Eight,
                Key.Digit9 => KeyboardKey.Nine,
                Key.Equals => KeyboardKey.Equal,
                _ => Enum.TryParse<KeyboardKey>(key.ToString(), out var same) ? same : KeyboardKey.Null,
            };
            // A key with no raylib namesake is left out, so no lookup returns it.
            if (raylib != KeyboardKey.Null) map.Add((key, raylib));
        }
        return map.ToArray();
    }
}
