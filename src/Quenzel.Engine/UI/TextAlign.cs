/*
 * Selects a UIText's horizontal alignment; UIText starts with Center, though the zero value is
 * Left.
 */
namespace Quenzel.Engine.UI;

public enum TextAlign { Left, Center, Right }
