using Quenzel.Engine;

namespace Quenzel.Ui;

/// <summary>The UI coordinator. For now it keeps the shared debug log; the windows join it later.</summary>
public sealed class UIProc : Component
{
    public const int MaxDebugLines = 35;
    private static UIProc? _instance;
    private readonly System.Text.StringBuilder _debug = new();

    public int m_txtDebugLines;

    public UIProc() => _instance = this;

    public static UIProc? Instance => _instance != null && !_instance.IsDestroyed && _instance.App == App.Current ? _instance : null;

    /// <summary>The on-screen debug log's text.</summary>
    public string DebugText => _debug.ToString();

    /// <summary>Appends a line to the on-screen debug log (it holds at most 35; the 36th starts it afresh). Also goes to the engine log.</summary>
    public static void DebugOut(string str)
    {
        App.Current?.Log.Info("debug: " + str);
        var ui = Instance;
        if (ui == null) return;
        if (ui.m_txtDebugLines > MaxDebugLines - 1)
        {
            ui._debug.Clear();
            ui.m_txtDebugLines = 0;
        }
        ui._debug.Append(str).Append('\n');
        ui.m_txtDebugLines++;
    }
}
