using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Quenzel.Engine;
using Quenzel.Platform;

namespace Quenzel.Replay;

/// <summary>A recording that cannot be played: the message is one line for the player.</summary>
public sealed class RecordingException(string message) : Exception(message);
