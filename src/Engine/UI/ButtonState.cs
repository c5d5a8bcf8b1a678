namespace Whiskerfling.Engine.UI;

/// <summary>The look a button is in.</summary>
public enum ButtonState { Normal, Hover, Pressed, Disabled }
