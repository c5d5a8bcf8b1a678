/*
 * Immutable value holding one finger's id, position and phase for PointerInput's list.
 */
using System.Numerics;

namespace Whiskerfling.Engine.Input;

public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
