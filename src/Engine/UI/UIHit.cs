using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.UI;

/// <summary>One UI element under a screen point.</summary>
/// <param name="Object">The element's object.</param>
/// <param name="Element">The graphic hit, or the button for a button without a graphic.</param>
/// <param name="Canvas">The canvas it belongs to.</param>
/// <param name="Order">Its position in the canvas's drawing order (higher is drawn later, so on top).</param>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "The hit's scene object, as callers have read it from the start.")]
public readonly record struct UIHit(SceneObject Object, Component Element, UICanvas Canvas, int Order);
