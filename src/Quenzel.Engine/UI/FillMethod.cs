/*
 * Lists the fill choices: none, along the horizontal, or radial.
 */
namespace Quenzel.Engine.UI;

public enum FillMethod { None, Horizontal, Radial360 }
