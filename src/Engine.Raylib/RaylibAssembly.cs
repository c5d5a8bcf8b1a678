/*
 * Declares an empty static class, visible only within its assembly.
 */
namespace Whiskerfling.Engine.Raylib;

internal static class RaylibAssembly;
