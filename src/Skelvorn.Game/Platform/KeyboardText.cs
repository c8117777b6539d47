using System.Text;
using Skelvorn.Engine;

namespace Skelvorn.Game.Platform;

/// <summary>Text typed this frame, read from key presses: letters (shift for capitals), digits, space, '-', '.', and Backspace.</summary>
internal static class KeyboardText
{
    /// <summary>Applies this frame's typing to <paramref name="text"/>, keeping it at most <paramref name="maxLength"/> characters; true when it changed.</summary>
    public static bool Edit(StringBuilder text, int maxLength)
    {
        bool changed = false;
        if (Input.GetKeyDown(Key.Backspace) && text.Length > 0)
        {
            text.Length--;
            changed = true;
        }
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        for (var k = Key.A; k <= Key.Z; k++)
            if (Input.GetKeyDown(k)) changed |= Append(text, (char)((shift ? 'A' : 'a') + (k - Key.A)), maxLength);
        for (var k = Key.Digit0; k <= Key.Digit9; k++)
            if (Input.GetKeyDown(k)) changed |= Append(text, (char)('0' + (k - Key.Digit0)), maxLength);
        if (Input.GetKeyDown(Key.Space)) changed |= Append(text, ' ', maxLength);
        if (Input.GetKeyDown(Key.Minus)) changed |= Append(text, shift ? '_' : '-', maxLength);
        if (Input.GetKeyDown(Key.Period)) changed |= Append(text, '.', maxLength);
        return changed;
    }

    private static bool Append(StringBuilder text, char c, int maxLength)
    {
        if (text.Length >= maxLength) return false;
        text.Append(c);
        return true;
    }
}
