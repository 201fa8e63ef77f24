/*
 * Selects the outline a UIImage takes; UIImage starts with Rectangle, also the zero value.
 */
namespace Quenzel.Engine.UI;

public enum ImageShape { Rectangle, Rounded, Circle, Ring, Star }
