namespace Whiskerfling.Engine.Input;

/// <summary>A controller's vibration motors, offered by the window when a gamepad is connected.</summary>
public interface IRumble
{
    /// <summary>Vibrates at <paramref name="strength"/> (0 to 1) for <paramref name="seconds"/>; nothing without a gamepad.</summary>
    void Rumble(float strength, float seconds);
}
