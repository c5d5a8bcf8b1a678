using System.Numerics;
using Whiskerfling.Engine.Rendering;
using EColor = Whiskerfling.Engine.Rendering.Color;

namespace Whiskerfling.Engine.Raylib.Rendering;

/// <summary>One renderer to draw this frame: where its shape is, its colour and how it is shaded.</summary>
public readonly record struct QueuedDraw(float Depth, Renderer Renderer, Matrix4x4 ShapeToWorld, EColor Color, Shading Shading);
