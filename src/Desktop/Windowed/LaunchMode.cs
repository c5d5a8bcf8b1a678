/*
 * Selects the runner that Program starts; Play is the default.
 */
namespace Whiskerfling.Desktop.Windowed;

public enum LaunchMode { Play, Headless, BenchDraw }
