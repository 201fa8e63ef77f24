using System.Runtime.ExceptionServices;
using Quenzel.Engine;
using EngineTexture = Quenzel.Engine.Rendering.Texture;

namespace Quenzel.Desktop;

/// <summary>
/// The start-up work that needs no window, done on worker threads while the window opens (on a
/// software renderer the opening is most of the start-up): the sound device and then the game
/// with its first scene in one sequence, the faces and the icon in another. The game's one-line
/// notices go to standard error, which the sound device's opening catches for a moment, so the
/// game starts only after it. The window's thread then takes the results with <see cref="Finish"/>.
/// </summary>
internal sealed class EarlyStart
{
    /// <summary>What the window's thread takes over: it disposes the sound player; the fonts take the faces.</summary>
    public readonly record struct Ready(App App, AudioPlayer Audio, Fonts.Faces Faces, EngineTexture Icon);

    private readonly Task<(App App, AudioPlayer Audio)> _soundAndGame;
    private readonly Task<(Fonts.Faces Faces, EngineTexture Icon)> _pictures;
    private bool _settled;

    private EarlyStart(Task<(App, AudioPlayer)> soundAndGame, Task<(Fonts.Faces, EngineTexture)> pictures)
    {
        _soundAndGame = soundAndGame;
        _pictures = pictures;
    }

    /// <param name="scratchFolder">Where the sound libraries' complaints are caught (the data folder).</param>
    /// <param name="startApp">Makes the app and, unless a replay is to play, installs the game and loads its first scene.</param>
    public static EarlyStart Begin(EngineLog log, string scratchFolder, Func<App> startApp)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(startApp);
        var soundAndGame = Task.Run(() =>
        {
            AudioPlayer? made = null;
            NativeChatter.CaptureStandardError(log, scratchFolder, () => made = new AudioPlayer(log));
            var audio = made!;
            try
            {
                // The app is the window thread's from here on: this pool thread keeps none of it.
                using var keep = App.KeepCurrent();
                return (startApp(), audio);
            }
            catch
            {
                audio.Dispose();
                throw;
            }
        });
        var pictures = Task.Run(() => (Fonts.Faces.Read(), IconArt.Paint(IconArt.WindowSize)));
        return new EarlyStart(soundAndGame, pictures);
    }

    /// <summary>Waits for both sequences; a failure in either frees what the other made and is thrown as it was.</summary>
    public Ready Finish()
    {
        if (_settled) throw new InvalidOperationException("the early start was already taken or abandoned");
        Exception? failure = Wait(_soundAndGame) ?? Wait(_pictures);
        if (failure != null)
        {
            Abandon();
            ExceptionDispatchInfo.Capture(failure).Throw();
        }
        _settled = true;
        return new Ready(_soundAndGame.Result.App, _soundAndGame.Result.Audio, _pictures.Result.Faces, _pictures.Result.Icon);
    }

    /// <summary>Waits for the work still running and frees what nobody took; nothing once <see cref="Finish"/> handed it over.</summary>
    public void Abandon()
    {
        if (_settled) return;
        _settled = true;
        if (Wait(_soundAndGame) == null)
        {
            _soundAndGame.Result.Audio.Dispose();
            _soundAndGame.Result.App.Dispose();
        }
        if (Wait(_pictures) == null) _pictures.Result.Faces.Dispose();
    }

    private static Exception? Wait(Task task)
    {
        try { task.GetAwaiter().GetResult(); return null; }
        catch (Exception e) { return e; }
    }
}
