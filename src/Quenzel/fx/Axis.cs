/*
 * Names one coordinate axis; a field left unset means X.
 */
namespace Quenzel.Fx;

internal enum Axis { X, Y, Z }
