using System.Globalization;
using System.Numerics;
using Quenzel.Replay;
using Raylib_cs;

namespace Quenzel.Desktop;

/// <summary>Shows a recording in the window: the launch is played unseen up to the attempt, which then plays at its own pace.</summary>
internal static class WindowReplay
{
    public enum Outcome { Ended, Stopped, WindowClosed }

    /// <summary>Seconds of catching up per drawn frame, so the window stays responsive meanwhile.</summary>
    private const double CatchUpBudgetSeconds = 0.03;

    public static Outcome Play(ReplayPlayer player, SceneRenderer renderer, UiRenderer ui, MultisampleTarget? samples, Func<bool>? lastFrame = null, Action? beforeSwap = null)
    {
        var recording = player.Recording;
        double shown = 0, wall = 0;
        var watch = new System.Diagnostics.Stopwatch();
        while (true)
        {
            if (Raylib.WindowShouldClose()) return Outcome.WindowClosed;
            // Left after this frame is drawn: drawing takes the key press away, so the game does not read it as its back key.
            bool leaving = Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Backspace);
            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            var area = PlayArea.Fit(width, height);
            Place(player, area);

            bool catchingUp = player.Frame < recording.RunStart;
            if (leaving)
            {
                // nothing more is played
            }
            else if (catchingUp)
            {
                watch.Restart();
                while (player.Frame < recording.RunStart && watch.Elapsed.TotalSeconds < CatchUpBudgetSeconds) player.Step();
            }
            else
            {
                // The attempt plays at the pace it was played: every frame whose time has come.
                wall += Raylib.GetFrameTime();
                while (!player.Done && shown <= wall)
                {
                    shown += recording.Frames[player.Frame];
                    player.Step();
                }
            }

            Raylib.BeginDrawing();
            DesktopHost.BeginFrame(renderer, samples);
            var app = player.App;
            renderer.Draw(app.Render, width, height, area, app.Clock.Time);
            ui.Draw(app.UI);
            string label = catchingUp
                ? string.Create(CultureInfo.InvariantCulture, $"REPLAY  getting there {100 * player.Frame / Math.Max(1, recording.RunStart)}%")
                : "REPLAY  Esc to return";
            // A band along the foot of the play area, clear of the game's own counters at the top.
            int band = area.Y + area.Height - 34;
            Raylib.DrawRectangle(area.X, band, area.Width, 34, new Raylib_cs.Color(0, 0, 0, 140));
            Raylib.DrawText(label, area.X + 12, band + 8, 20, Raylib_cs.Color.White);
            samples?.Resolve();
            bool last = player.Done || (lastFrame?.Invoke() ?? false);
            if (last) beforeSwap?.Invoke();
            Raylib.EndDrawing();
            if (leaving) return Outcome.Stopped;
            if (last) return player.Done ? Outcome.Ended : Outcome.Stopped;
        }
    }

    private static void Place(ReplayPlayer player, PixelRect area)
    {
        var v = player.App.UI.Viewport;
        if (v.X != area.X || v.Y != area.Y || v.Width != area.Width || v.Height != area.Height) player.Remap();
    }

    /// <summary>The recorded play area shown over the window's play area now.</summary>
    public static Func<Vector4, Vector4> ToWindow => _ =>
    {
        var area = PlayArea.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return new Vector4(area.X, area.Y, area.Width, area.Height);
    };
}
