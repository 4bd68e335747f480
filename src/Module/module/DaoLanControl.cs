using BrelEngine.Core;
using Engine;
using Engine.Animation;
using Quolm.Input;

namespace Script.Module.DanMu;

/// <summary>
/// The guide character of the POI markers. Every placed marker is handed over through <see cref="SetDaoLanObject"/>;
/// the last one is the guide this controller plays. Her clip "Take 001" greets, dances from frame 313 to 1205 and
/// then rests; a tap on her skeleton root "Bip002" while she rests (or before her clip ever ran) plays the dance
/// once more from frame 313. Taps while she greets or dances are ignored.
/// Each marker's tap is bound to her own guide: a tap on an earlier marker's guide makes her the one played, so the
/// guide the visitor tapped is the one that dances (not the last marker's, somewhere else in the street).
/// </summary>
public sealed class DaoLanControl : Brel_SingletonBehaviour<DaoLanControl>
{
    public const float DANCESTART = 313.0f;
    public const float IDLESTART = 1205.0f;

    public const string CharacterName = "guzhuangnv_ok_ani_0705";
    public const string StateName = "Take 001";
    public const string TouchTargetName = "Bip002";

    public SceneObject? _DaoLanObj;
    public SceneObject? _CharacterObj;
    public LegacyAnimation? _Animation;
    public AnimationClip? _AnimationClip;
    public AnimationState? _AnimationState;
    public float totalFrame;
    public bool _IsStart;

    /// <summary>
    /// Takes over <paramref name="daoLanObj"/> (a placed marker) as the guide to play and registers the tap on her.
    /// A marker without the character or her clip is kept as the marker, with no guide to play (logged).
    /// </summary>
    public void SetDaoLanObject(SceneObject? daoLanObj)
    {
        if (daoLanObj.IsAbsent())
        {
            Log.Warning("DaoLanControl: no marker to take the guide from");
            return;
        }
        _DaoLanObj = daoLanObj;
        ForgetCharacter();

        var character = daoLanObj!.transform.Find(CharacterName);
        if (character is null)
        {
            Log.Warning($"DaoLanControl: marker '{daoLanObj.name}' has no guide character '{CharacterName}'");
            return;
        }
        _CharacterObj = character.sceneObject;
        _Animation = _CharacterObj.GetComponent<LegacyAnimation>();
        if (_Animation.IsAbsent())
        {
            Log.Warning($"DaoLanControl: guide of '{daoLanObj.name}' has no animation");
            _Animation = null;
            return;
        }
        _AnimationState = _Animation![StateName];
        _AnimationClip = _Animation.clip;
        if (_AnimationState is null || _AnimationClip is null)
        {
            Log.Warning($"DaoLanControl: guide of '{daoLanObj.name}' has no animation state '{StateName}'");
            return;
        }
        totalFrame = _AnimationState.length / (1f / _AnimationClip.frameRate);
        Log.Info($"DaoLanControl: guide of '{daoLanObj.name}' set, {totalFrame} frames");

        var touchTarget = character.Find(TouchTargetName);
        if (touchTarget is null)
        {
            Log.Warning($"DaoLanControl: guide of '{daoLanObj.name}' has no '{TouchTargetName}' to tap");
            return;
        }
        var guide = new GuideParts(daoLanObj, _CharacterObj, _Animation, _AnimationState, _AnimationClip, totalFrame);
        TouchManager.Instance.AddEventHandler(touchTarget.sceneObject, () => OnGuideTapped(guide));
    }

    /// <summary>The parts of one marker's guide, kept for her own tap.</summary>
    private sealed record GuideParts(SceneObject Marker, SceneObject Character, LegacyAnimation Animation, AnimationState State, AnimationClip Clip, float TotalFrame);

    private void OnGuideTapped(GuideParts guide)
    {
        if (!ReferenceEquals(_AnimationState, guide.State))
        {
            _DaoLanObj = guide.Marker;
            _CharacterObj = guide.Character;
            _Animation = guide.Animation;
            _AnimationState = guide.State;
            _AnimationClip = guide.Clip;
            totalFrame = guide.TotalFrame;
            _IsStart = false;
        }
        OnCharacterClick();
    }

    /// <summary>The tap on the guide: asks for the dance again when she rests or has not started yet.</summary>
    public void OnCharacterClick()
    {
        Log.Info("DaoLanControl: guide tapped");
        if (!HasPlayableGuide())
        {
            Log.Warning("DaoLanControl: the tapped marker has no guide to play");
            return;
        }
        var normalizedTime = _AnimationState!.normalizedTime;
        var frame = (int)(MathF.Floor(totalFrame * normalizedTime) % totalFrame);
        if (frame >= IDLESTART || normalizedTime == 0f)
            _IsStart = true;
    }

    protected override void Update()
    {
        if (!_IsStart)
            return;
        _IsStart = false;
        if (!HasPlayableGuide())
            return;
        _AnimationState!.normalizedTime = DANCESTART / totalFrame;
        _Animation!.Play();
    }

    /// <summary>A guide whose clip can be played: the marker still exists and her clip has frames.</summary>
    private bool HasPlayableGuide() =>
        !_Animation.IsAbsent() && _AnimationState is not null && _AnimationClip is not null
        && totalFrame > 0f && float.IsFinite(totalFrame);

    private void ForgetCharacter()
    {
        _CharacterObj = null;
        _Animation = null;
        _AnimationClip = null;
        _AnimationState = null;
        totalFrame = 0f;
        _IsStart = false;
    }
}
