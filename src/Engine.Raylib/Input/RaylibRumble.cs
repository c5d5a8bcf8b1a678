/*
 * Drives both motors of gamepad 0 at one shared strength, and does nothing while that pad is
 * absent.
 */
using Whiskerfling.Engine.Input;
using static Raylib_cs.Raylib;

namespace Whiskerfling.Engine.Raylib.Input;

/// <summary>Rumble on the first connected gamepad.</summary>
public sealed class RaylibRumble : IRumble
{
    public void Rumble(float strength, float seconds)
    {
        if (!IsGamepadAvailable(0))
        {
            return;
        }
        // Out-of-range input is clamped: strength 1.5 becomes 1, seconds of -2 become 0.
        var s = Math.Clamp(strength, 0f, 1f);
        SetGamepadVibration(0, s, s, Math.Max(0f, seconds));
    }
}
