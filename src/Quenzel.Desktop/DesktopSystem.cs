using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Quenzel.Engine;
using Quenzel.Platform;
using Raylib_cs;

namespace Quenzel.Desktop;

public enum DesktopSystem { Linux, MacOS, Windows, Other }
