/*
 * An empty static class, with no members and no state.
 */
namespace Whiskerfling.Game;

internal static class GameAssembly;
