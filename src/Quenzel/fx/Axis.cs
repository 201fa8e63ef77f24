using System.Numerics;
using Quenzel.Engine;

namespace Quenzel.Fx;

internal enum Axis { X, Y, Z }
