/*
 * Tells desktop platforms apart, with Other as the remainder.
 */
namespace Quenzel.Desktop;

/// <summary>
/// The default value is Linux, not Other.
/// </summary>
public enum DesktopSystem { Linux, MacOS, Windows, Other }
