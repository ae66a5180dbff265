using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Engine.Routines;

namespace Reelora.Shell;

/// <summary>
/// The start-up screen: sets the app-wide frame rate and wake lock, resets the menu level, waits
/// <see cref="loadingDelay"/> seconds and opens the main menu directly.
/// </summary>
public sealed class AsyncSceneLoader : Behaviour
{
    /// <summary>Seconds the start-up screen shows before the main menu.</summary>
    public float loadingDelay = 5f;

    /// <summary>Where the wait is: it runs once, then the main menu replaces this screen.</summary>
    public enum LoadStep
    {
        NotStarted,
        Waiting,
        Done,
    }

    public LoadStep Step { get; private set; } = LoadStep.NotStarted;

    public float WaitSeconds { get; private set; }

    public override void Start()
    {
        var game = Game!;
        game.Device.TargetFrameRate = 60;
        game.Device.SleepTimeout = IDevice.NeverSleep;
        game.Prefs.SetInt(PrefKeys.MenuLevel, 0);
        StartRoutine(LoadNextSceneAfter(loadingDelay));
    }

    public IEnumerator<Wait> LoadNextSceneAfter(float seconds)
    {
        WaitSeconds = seconds;
        Step = LoadStep.Waiting;
        yield return Wait.Seconds(seconds);
        Step = LoadStep.Done;
        Game!.LoadScene(SceneNames.MainMenu);
    }
}
