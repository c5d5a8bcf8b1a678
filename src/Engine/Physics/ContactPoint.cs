using System.Numerics;

namespace Whiskerfling.Engine.Physics;

/// <summary>One point of a contact, in world space. The normal points from the other collider towards the receiver.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);
