#pragma warning disable CS8981 // the behaviour's name is the game's own
using System.Collections;
using Quenzel.Engine;

namespace Quenzel.Ui;

/// <summary>The splash scene's one behaviour: waits, then loads the play scene.</summary>
public sealed class scaneManager : Component
{
    public string LoadScenName = "game";

    protected override void Start() => StartRoutine(ShowAdAfterSplash());

    private IEnumerator ShowAdAfterSplash()
    {
        yield return new WaitSeconds(2.5f);
        Engine.LoadScene(LoadScenName);
    }
}
