using System.Collections;
using Keyhole.Engine;
using Keyhole.Game.Foundation;
using Zul.Tools;

namespace Keyhole.Game.FrontEnd;

/// <summary>
/// The first scene: while the start picture shows, it settles the privacy question (the notice on
/// the first run), starts the online services when the player allows them, and enters the home
/// scene exactly once, at the latest <see cref="TimeOutForInitialize"/> seconds after the services
/// began to start.
/// </summary>
public class SplashController : Component
{
    public const float TimeOutForInitialize = 5.0f;

    public ZulStartScreen? _zulStartScreen;
    public PrivacyNotice? _privacyNotice;
    /// <summary>How long the start picture stays at least, in seconds.</summary>
    public float minimumShowTime = 1.5f;

    /// <summary>Per run: the online services have finished starting.</summary>
    private sealed class RunState { public bool ServicesStarted; }

    [NonSerialized] private bool _homeEntered;
    [NonSerialized] private Routine? _timeOut;
    [NonSerialized] private float _shownAt;

    private RunState Run => World.Services.State(_ => new RunState());

    protected override void OnFirstFrame()
    {
        _shownAt = World.Time.RealTime;
        StartRoutine(AfterPicture(UpdateConsent));
    }

    private IEnumerator AfterPicture(Action next)
    {
        while (World.Time.RealTime - _shownAt < minimumShowTime) yield return null;
        next();
    }

    private void UpdateConsent()
    {
        var config = PrivacyConsent.ReadConfig(out var error);
        if (config == null)
        {
            // Without a readable answer there is no consent: the game goes on offline (the stage
            // repairs the settings file), never as if the player had agreed.
            World.Log.Warn("error consentError = " + error);
            EnterHome();
            return;
        }
        if (PrivacyConsent.IsRequired(config) && _privacyNotice != null)
        {
            _privacyNotice.Show(() => ConsentSettled());
            return;
        }
        ConsentSettled();
    }

    private void ConsentSettled()
    {
        var config = PrivacyConsent.ReadConfig(out _);
        bool allowed = config is { configPrivacyAccepted: true, configOnline: true };
        World.Log.Info("ConsentStatus = " + (config?.configPrivacyAccepted == true ? "Obtained" : "Required"));
        World.Log.Info("CanRequestAds = " + allowed);
        if (allowed) SetupAdArea();
        else EnterHome();
    }

    /// <summary>Starts the online services once per run, with the time-out that keeps the splash from waiting for ever.</summary>
    public void SetupAdArea()
    {
        if (Run.ServicesStarted) { EnterHome(); return; }
        _timeOut = StartRoutine(TimeOut());
        // The desktop's services need no start-up of their own: they are ready at the next frame.
        StartRoutine(ServicesReady());
    }

    private IEnumerator TimeOut()
    {
        yield return Wait.RealSeconds(TimeOutForInitialize);
        SkipInitAdsAndPlayGame();
    }

    private IEnumerator ServicesReady()
    {
        yield return null;
        World.Log.Info("SplashController: online services ready");
        Run.ServicesStarted = true;
        EnterHome();
    }

    public void SkipInitAdsAndPlayGame()
    {
        if (!Run.ServicesStarted) EnterHome();
    }

    private void EnterHome()
    {
        if (_homeEntered) return;
        _homeEntered = true;
        StopRoutine(_timeOut);
        _zulStartScreen?.ButtonPressed();
    }

    protected override void OnDestroyed() => StopRoutine(_timeOut);
}
