using System.Numerics;
using Engine;
using Engine.UI;

namespace CaravanClash.Debug;

using Input = Engine.Input;

/// <summary>
/// The ads walk-through of --ads-demo, driven through the same pointer a person uses. Once the first level has
/// started it lets the interstitial interval count as passed and shows an interstitial through
/// <see cref="AnalyticsManager.ShowInterstitialAds"/> and presses its close button after a moment; when control is
/// back it shows a rewarded video through <see cref="AnalyticsManager.ShowRewardedAds"/>, presses the grant-reward
/// button and then the close button. Each hand-back is logged; <see cref="Finished"/> is set a moment after the last.
/// </summary>
public sealed class AdsDemo
{
    public const string Placement = "ads_demo";
    /// <summary>Seconds (unscaled) a panel stays before the demo presses its next button.</summary>
    public const float HoldSeconds = 1.5f;
    /// <summary>Frames after the rewarded panel appears at which <see cref="ScreenshotDue"/> is set.</summary>
    public const int ScreenshotFrame = 10;

    private enum Step { WaitLevel, WaitInterval, Interstitial, WaitRewarded, Rewarded, Done }

    private Step _step = Step.WaitLevel;
    private float _clock;
    private int _panelFrames;
    private bool _pointerDown;
    private Vector2 _pressAt;
    private bool _granted;
    private readonly Action _onInterClosed;
    private readonly Action<bool> _onRewardClosed;

    public AdsDemo()
    {
        _onInterClosed = OnInterstitialClosed;
        _onRewardClosed = OnRewardedClosed;
    }

    /// <summary>Both ads have been shown and closed, and the game ran on for a moment.</summary>
    public bool Finished { get; private set; }

    /// <summary>True on the one frame where the rewarded panel is fully on screen for a picture.</summary>
    public bool ScreenshotDue { get; private set; }

    /// <summary>Writes this frame's pointer; call after the window host polled the real devices.</summary>
    public void BeforeFrame(float unscaledDelta)
    {
        ScreenshotDue = false;
        if (_pointerDown)
        {
            Input.SetPointer(_pressAt, false);
            _pointerDown = false;
            return;
        }
        _clock += unscaledDelta;
        switch (_step)
        {
            case Step.WaitLevel:
                if (InstancesHub.Instance.CurrentUIManager == null) return;
                // The walk-through does not sit out the interstitial interval: it starts as already passed.
                Manager()?.InterstitialAdsController?.PassInterval();
                Log.Info("AdsDemo -> level started, the interstitial interval counts as passed");
                Next(Step.WaitInterval);
                break;
            case Step.WaitInterval:
            {
                var manager = Manager();
                if (manager == null || !manager.InterstitialAdsReady()) return;
                Next(Step.Interstitial);
                if (manager.ShowInterstitialAds(Placement, _onInterClosed)) Log.Info("AdsDemo -> interstitial showing");
                else Log.Warning("AdsDemo -> the interstitial was refused");
                break;
            }
            case Step.Interstitial:
                if (_clock >= HoldSeconds) Press(Provider()?.CloseButton);
                break;
            case Step.WaitRewarded:
            {
                var manager = Manager();
                if (manager == null || _clock < HoldSeconds || !manager.RewardedAdsReady()) return;
                Next(Step.Rewarded);
                manager.ShowRewardedAds(Placement, _onRewardClosed);
                if (Provider()?.CurrentPanel != null) Log.Info("AdsDemo -> rewarded video showing");
                break;
            }
            case Step.Rewarded:
                if (++_panelFrames == ScreenshotFrame) ScreenshotDue = true;
                if (_clock < HoldSeconds) return;
                var provider = Provider();
                if (provider?.GrantRewardButton != null) { Press(provider.GrantRewardButton); _clock = 0f; }
                else Press(provider?.CloseButton);
                break;
            case Step.Done:
                if (_clock >= HoldSeconds && !Finished)
                {
                    Finished = true;
                    Log.Info("AdsDemo -> done");
                }
                break;
        }
    }

    private void OnInterstitialClosed()
    {
        Log.Info($"AdsDemo -> interstitial closed, control is back (time scale {Time.TimeScale})");
        Next(Step.WaitRewarded);
    }

    private void OnRewardedClosed(bool rewarded)
    {
        _granted = rewarded;
        Log.Info($"AdsDemo -> rewarded video closed, control is back, reward earned: {_granted}");
        Next(Step.Done);
    }

    private void Next(Step step)
    {
        _step = step;
        _clock = 0f;
        _panelFrames = 0;
    }

    /// <summary>A press on the centre of the button this frame and the release on the next.</summary>
    private void Press(UIButton? button)
    {
        if (button == null || button.IsDestroyed) return;
        _pressAt = button.RectTransform.GetScreenRect().Center;
        Input.SetPointer(_pressAt, true);
        _pointerDown = true;
    }

    private static AnalyticsManager? Manager() => InstancesHub.GetAnalyticsManager();

    private static EditorAdsProvider? Provider() => Manager()?.AdsProvider as EditorAdsProvider;
}
