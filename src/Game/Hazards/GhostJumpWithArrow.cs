using Whiskerfling.Game.Cat;

namespace Whiskerfling.Game.Hazards;

/// <summary>
/// The demonstration cat: it launches itself the way a player would and never ends a level; it is silent.
/// </summary>
public sealed class GhostJumpWithArrow : SelfJumpingCat
{
}
