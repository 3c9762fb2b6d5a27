using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>Haptic feedback by kind, with one stored on/off switch.</summary>
public sealed class VibrationMng : Component
{
    /// <summary>The context's shared instance: the first one made keeps the slot, a later one removes itself.</summary>
    public static VibrationMng? Data(EngineContext context) => context.Get<VibrationMng>() is { IsDestroyed: false } d ? d : null;
    public bool _OnVibration;
    public Action<bool>? _ChangeVibrationState;

    protected override void Awake()
    {
        var data = Data(Context);
        if (data != null && data != this) { GameObject.Destroy(GameObject); return; }
        Context.Set(this);
    }

    protected override void OnDestroy()
    {
        if (Data(Context) == this) Context.Set<VibrationMng>(null);
    }

    public void Init(Action<bool> changeVibrationState)
    {
        _ChangeVibrationState = changeVibrationState;
        _OnVibration = Prefs.GetInt(PrefsKey._Vibration, 1) == 1;
        _ChangeVibrationState?.Invoke(_OnVibration);
    }

    public void ChangeOnVibration()
    {
        _OnVibration = !_OnVibration;
        _ChangeVibrationState?.Invoke(_OnVibration);
        Prefs.SetInt(PrefsKey._Vibration, _OnVibration ? 1 : 0);
    }

    public void Play(VibrationType type, VibrationTarget target)
    {
        if (target == VibrationTarget.IOS) return;
        if (!_OnVibration) return;
        switch (type)
        {
            case VibrationType.ShowResult: Context.Haptics.Vibrate(); break;
            case VibrationType.GetDoubleShootItem: Context.Haptics.HeavyImpact(); break;
            // hits ask for feedback, but this design gives none
            case VibrationType.BrickCarsh:
            case VibrationType.BossBrickHit:
                break;
        }
    }
}
