namespace Whiskerfling.Engine.Rendering;

/// <summary>
/// The skin of a figure. It draws nothing itself: its material is what body parts with
/// <see cref="MeshRenderer.UseSkin"/> draw with, so swapping it re-skins all of them.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer;
