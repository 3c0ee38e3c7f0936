using System.Collections;
using System.Numerics;
using Engine;

namespace CaravanClash.UI;

/// <summary>
/// The gameplay-side handle of one off-screen indicator: it takes an indicator from the gameplay screen once the UI
/// manager exists and, while shown, feeds it its owner's position every late frame.
/// </summary>
public sealed class ObjectIndicator
{
    private IIndicatorable? _owner;
    /// <summary>The indicator's index on the gameplay screen; −1 until one is assigned.</summary>
    private int _indicatorIndex = -1;
    private RoutineHandle _positionCoroutine;
    private RoutineHandle _waitCoroutine;

    public int IndicatorIndex => _indicatorIndex;
    public bool IsFollowing => _positionCoroutine.IsRunning;

    public void Create(IIndicatorable owner, string text, int colorIndex)
    {
        _owner = owner;
        _follow ??= new FollowRoutine(this);
        _waitCoroutine.Kill();
        _waitCoroutine = Routines.Start(WaitUIManagerInstance(text, colorIndex), null, Phase.Frame);
    }

    private IEnumerator WaitUIManagerInstance(string text, int colorIndex)
    {
        while (true)
        {
            var ui = InstancesHub.Instance.CurrentUIManager;
            if (ui == null)
            {
                yield return null;
                continue;
            }
            _indicatorIndex = ui.CreateIndicator(colorIndex);
            SetIndicatorText(text);
            yield break;
        }
    }

    public void SetIndicatorText(string text)
    {
        if (_indicatorIndex < 0) return;
        InstancesHub.Instance.CurrentUIManager?.SetIndicatorText(_indicatorIndex, text);
    }

    public void Show()
    {
        var ui = InstancesHub.Instance.CurrentUIManager;
        if (ui == null || _indicatorIndex < 0) return;
        ui.ShowIndicator(_indicatorIndex);
        // Headless nothing draws the indicator, and its place on screen feeds nothing else: it does not follow.
        if (GameRun.Current.Headless) return;
        if (!_positionCoroutine.IsRunning && _owner != null)
            _positionCoroutine = Routines.Start(_follow ??= new FollowRoutine(this), _owner.GetTransform().SceneObject, Phase.Late);
    }

    public void Hide()
    {
        var ui = InstancesHub.Instance.CurrentUIManager;
        if (ui != null && _indicatorIndex >= 0) ui.HideIndicator(_indicatorIndex);
        _positionCoroutine.Kill();
    }

    private FollowRoutine? _follow;

    /// <summary>Every late frame while there is an owner: the indicator goes to the owner's position. Kept and reused.</summary>
    private sealed class FollowRoutine : IEnumerator
    {
        private readonly ObjectIndicator _o;

        public FollowRoutine(ObjectIndicator o) => _o = o;

        public object? Current => null;

        public bool MoveNext()
        {
            var owner = _o._owner;
            if (owner == null) return false;
            var ui = InstancesHub.Instance.CurrentUIManager;
            if (ui != null && _o._indicatorIndex >= 0)
                ui.SetIndicatorPosition(_o._indicatorIndex, owner.GetTransform().Position + owner.GetIndicatorOffset(), true);
            return true;
        }

        public void Reset() { }
    }
}
