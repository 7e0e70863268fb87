/*
 * Tweens a panel between its captured rest state and configured offsets, one tween per channel:
 * fade, position, rotation, scale and size. SetInit has to run before a show or hide, since the
 * play methods compute their end points from the init fields. PlayShowAni goes to StartPlayShow
 * directly or through a delay routine, and PlayHideAni starts the closing tweens itself. The tween
 * fields let a repeated call skip channels that are still running, and the two callback flags make
 * one tween speak for the whole group. ResetInit stops everything and puts the rest state back.
 */
using System.Collections;
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Tweening;
using KernoEngine.UI;

/// <summary>
/// Opening and closing animation of an interface panel: fade, slide, rotation and scale in or out, and an
/// expansion along one axis, all as tweens of <see cref="_playTime"/> seconds. The scripts capture the panel's
/// rest state once with <see cref="SetInit"/>, then play shows and hides; each reports its end to its callback.
/// </summary>
public sealed partial class UIAniComponent : Behaviour
{
    public float _playTime = 0.4f;
    public RectTransform? _aniTarget;
    public bool isShowAni;
    public float showDelayTime;
    public bool needShowFade;
    public bool showPositionAni;
    public Vector3 showPosOffset;
    public bool showRotationAni;
    public Vector3 showStartEuler;
    public bool showScaleAni;
    public Vector3 showStartScale = new(0.1f);
    public Ease tweenShowCurve = Ease.Linear;
    public Ease tweenAlphaCurve = Ease.InExpo;
    public bool expandAni;
    /// <summary>The side that stays put while expanding: 1 left, 2 right, 3 top, 4 bottom.</summary>
    public int horizontalOrVertical = 1;
    /// <summary>
    /// Width or height of the collapsed panel, depending on horizontalOrVertical; the other
    /// dimension keeps its rest value.
    /// </summary>
    public float expandStart;
    public bool isHideAni;
    public bool needHideFade;
    public bool hidePositionAni;
    public Vector3 hidePosOffset;
    public bool hideRotationAni;
    public Vector3 hideEndEuler;
    public bool hideScaleAni;
    public Vector3 hideEndScale;
    public Ease tweenHideCurve = Ease.Linear;
    public bool isShowAutoPlay = true;
    public bool isNeedSave;

    Tween? showFadeTweener, showPosTweener, showEulerTweener, showScaleTweener, expandTweener, shrinkageTweener;
    Tween? hideFadeTweener, hidePosTweener, hideEulerTweener, hideScaleTweener;
    CanvasGroup? _canvasGroup;
    /// <summary>
    /// True while a tween of the current show or hide already carries the completion handler, so
    /// several parallel tweens raise the callback once.
    /// </summary>
    bool mSetShowCallBack, mSetHideCallBack;
    Vector3 initPos, initEuler, initScale;
    Vector2 initSizeDalta, initPivot;
    bool isSetInit, isSetTarget;
    Routine? delayRoutine;

    public EventUtils.Event? ShowCallBack { get; set; }
    public EventUtils.Event? HideCallBack { get; set; }

    RectTransform Target => _aniTarget!;

    protected override void Awake() => SetTarget();

    public void SetInit()
    {
        // Only the first call captures; a later one, perhaps in the middle of a tween, would
        // otherwise record a displaced pose as the rest state.
        if (isSetInit) return;
        if (!isSetTarget) SetTarget();
        isSetInit = true;
        var target = Target;
        initPos = target.LocalPosition;
        initEuler = target.EulerAngles;
        initScale = target.LocalScale;
        initSizeDalta = target.SizeDelta;
        initPivot = target.Pivot;
    }

    public void ResetInit()
    {
        if (!isSetInit) return;
        // The tweens are killed before the pose is written, because a running one would overwrite
        // the restored values on its next step.
        foreach (var tween in new[] { hidePosTweener, hideEulerTweener, hideScaleTweener, showPosTweener, showEulerTweener, showScaleTweener, expandTweener, shrinkageTweener })
            KillPlaying(tween);
        var target = Target;
        // Position, rotation and scale return only where the matching show flag is set, while
        // pivot and size are restored in every case.
        if (showPositionAni) target.LocalPosition = initPos;
        if (showRotationAni) target.EulerAngles = initEuler;
        if (showScaleAni) target.LocalScale = initScale;
        target.Pivot = initPivot;
        target.SizeDelta = initSizeDalta;
        KillPlaying(hideFadeTweener);
        KillPlaying(showFadeTweener);
        if (_canvasGroup is not null) _canvasGroup.Alpha = 1f;
        // Stops a show that is still waiting for its delay, which would otherwise start after the
        // reset.
        if (delayRoutine is not null) StopRoutine(delayRoutine);
    }

    /// <summary>The usual opening: fade in while sliding up 50 units into place.</summary>
    public void SetDefaultOpenAni()
    {
        // The fade flag may be set here after SetTarget has already run without it, so the group
        // is created now.
        EnsureCanvasGroup();
        needShowFade = true;
        showPositionAni = true;
        tweenAlphaCurve = Ease.InExpo;
        showPosOffset = new Vector3(0f, -50f, 0f);
    }

    /// <summary>The usual closing: fade out while sliding down 50 units.</summary>
    public void SetDefaultCloseAni()
    {
        EnsureCanvasGroup();
        isHideAni = true;
        needHideFade = true;
        hidePositionAni = true;
        hidePosOffset = new Vector3(0f, -50f, 0f);
    }

    public void PlayShowAni()
    {
        // A zero or negative delay starts the tweens within this call, with no routine involved.
        if (showDelayTime > 0f) delayRoutine = StartRoutine(ShowAniIEnumerator());
        else StartPlayShow();
    }

    public void PlayShrinkageAni()
    {
        // The reverse of the expansion, from rest size to collapsed size; a call during a running
        // shrink is ignored.
        if (!expandAni || IsPlaying(shrinkageTweener)) return;
        SetPivot();
        shrinkageTweener = SizeTween(initSizeDalta, ExpandEndpoint());
    }

    public void PlayHideAni()
    {
        if (!isHideAni)
        {
            // Without a closing animation the callback comes at once, so a caller waiting for the
            // end of the hide still continues.
            HideCallBack?.Invoke();
            mSetHideCallBack = false;
            return;
        }
        var target = Target;
        if (needHideFade)
        {
            // The fade comes first and claims the callback flag, so AttachHide adds no second
            // handler to the tweens below. Fade replaces its tween on each call, which is why it
            // always brings its own handler.
            hideFadeTweener = Fade(hideFadeTweener, 1f, 0f, OnHideComplete);
            mSetHideCallBack = true;
        }
        // The slide starts wherever the panel is now but ends relative to the rest position: rest
        // Y 100 with offset -50 ends at 50.
        if (hidePositionAni && !IsPlaying(hidePosTweener))
            hidePosTweener = AttachHide(target.TweenLocalPosition(initPos + hidePosOffset, _playTime).SetEase(tweenHideCurve));
        if (hideRotationAni && !IsPlaying(hideEulerTweener))
            hideEulerTweener = AttachHide(target.TweenLocalRotation(hideEndEuler, _playTime).SetEase(tweenHideCurve));
        if (hideScaleAni && !IsPlaying(hideScaleTweener))
            hideScaleTweener = AttachHide(target.TweenScale(hideEndScale, _playTime).SetEase(tweenHideCurve));
    }

    /// <summary>Plays the opening from the rest state after a short pause, as the panel editor previews it.</summary>
    public void PlayPreview()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        SetTarget();
        SetInit();
        StartRoutine(PreviewAfterPause());
    }

    public bool GetHideAni() => isHideAni;
    public float GetPlayTime() => _playTime;
    public bool GetShowFade() => needShowFade;
    public CanvasGroup? GetCanvasGroup() => _canvasGroup;
    public bool GetShowAutoPlay() => isShowAutoPlay;
    public bool GetNeedSave() => isNeedSave;

    void SetTarget()
    {
        // A target assigned beforehand is kept; only an empty field falls back to the object's own
        // rectangle.
        _aniTarget ??= SceneObject.GetComponent<RectTransform>()
            ?? throw new InvalidOperationException($"UIAniComponent on '{SceneObject.Name}' needs an interface element (a RectTransform) to animate");
        if (needShowFade || needHideFade) EnsureCanvasGroup();
        // The mask clips the content to the rectangle, so children outside the collapsed size stay
        // hidden while it grows.
        if (expandAni && _aniTarget.SceneObject.GetComponent<RectMask2D>() is null) _aniTarget.SceneObject.AddComponent<RectMask2D>();
        isSetTarget = true;
    }

    CanvasGroup EnsureCanvasGroup() =>
        _canvasGroup ??= Target.SceneObject.GetComponent<CanvasGroup>() ?? Target.SceneObject.AddComponent<CanvasGroup>();

    IEnumerator ShowAniIEnumerator()
    {
        SetWaitStatus();
        // Zero scale keeps the panel out of sight during the wait even when no fade is configured;
        // it overrides the start scale just set.
        Target.LocalScale = Vector3.Zero;
        yield return new WaitForSeconds(showDelayTime);
        // Without a scale animation nothing later would bring the scale back from zero, so the
        // rest scale is restored here.
        Target.LocalScale = showScaleAni ? showStartScale : initScale;
        StartPlayShow();
    }

    IEnumerator PreviewAfterPause()
    {
        yield return new WaitForSeconds(0.4f);
        EditorPlay();
    }

    void EditorPlay()
    {
        // The reset stops running tweens first; StartPlayShow would otherwise skip those channels
        // and the preview would not start from the beginning.
        ResetInit();
        PlayShowAni();
    }

    void SetWaitStatus()
    {
        var target = Target;
        if (needShowFade) EnsureCanvasGroup().Alpha = 0f;
        if (showPositionAni) target.LocalPosition = initPos + showPosOffset;
        if (showRotationAni) target.EulerAngles = showStartEuler;
        if (showScaleAni) target.LocalScale = showStartScale;
    }

    /// <summary>
    /// Each enabled channel jumps to its start value and tweens to the rest value. A channel still
    /// playing is left alone, without a jump, except the fade, which restarts.
    /// </summary>
    void StartPlayShow()
    {
        var target = Target;
        if (needShowFade)
        {
            showFadeTweener = Fade(showFadeTweener, 0f, 1f, OnShowComplete);
            mSetShowCallBack = true;
        }
        if (showPositionAni && !IsPlaying(showPosTweener))
        {
            target.LocalPosition = initPos + showPosOffset;
            showPosTweener = AttachShow(target.TweenLocalPosition(initPos, _playTime).SetEase(tweenShowCurve));
        }
        if (showRotationAni && !IsPlaying(showEulerTweener))
        {
            target.EulerAngles = showStartEuler;
            showEulerTweener = AttachShow(target.TweenLocalRotation(initEuler, _playTime).SetEase(tweenShowCurve));
        }
        if (showScaleAni && !IsPlaying(showScaleTweener))
        {
            target.LocalScale = showStartScale;
            showScaleTweener = AttachShow(target.TweenScale(initScale, _playTime).SetEase(tweenShowCurve));
        }
        if (expandAni && !IsPlaying(expandTweener))
        {
            // The pivot moves before the size changes, because a rectangle grows around its pivot
            // and the chosen side has to stay fixed.
            SetPivot();
            expandTweener = SizeTween(ExpandEndpoint(), initSizeDalta);
        }
    }

    /// <summary>Moves the pivot to the fixed side and corrects the position so the rectangle does not jump.</summary>
    void SetPivot()
    {
        var target = Target;
        var pivot = horizontalOrVertical switch
        {
            1 => new Vector2(0f, 0.5f),
            2 => new Vector2(1f, 0.5f),
            3 => new Vector2(0.5f, 1f),
            4 => new Vector2(0.5f, 0f),
            _ => target.Pivot,
        };
        target.Pivot = pivot;
        // Position refers to the pivot, so it shifts by size times pivot change: width 200 with
        // the pivot going from 0.5 to 0 moves X by -100, onto the left edge. Computing from the
        // init values keeps repeated calls from adding up.
        target.LocalPosition = new Vector3(
            initPos.X + initSizeDalta.X * (pivot.X - initPivot.X),
            initPos.Y + initSizeDalta.Y * (pivot.Y - initPivot.Y),
            initPos.Z);
    }

    /// <summary>The size at the collapsed end of the expansion.</summary>
    Vector2 ExpandEndpoint() =>
        horizontalOrVertical is 3 or 4 ? new Vector2(initSizeDalta.X, expandStart) : new Vector2(expandStart, initSizeDalta.Y);

    /// <summary>A fade always restarts: the running one stops and the group jumps to the start alpha.</summary>
    Tween Fade(Tween? running, float from, float to, TweenCallback done)
    {
        KillPlaying(running);
        var group = EnsureCanvasGroup();
        group.Alpha = from;
        // Fades in both directions use tweenAlphaCurve; tweenHideCurve shapes only the other
        // closing tweens.
        return group.TweenAlpha(to, _playTime).SetEase(tweenAlphaCurve).OnComplete(done);
    }

    Tween SizeTween(Vector2 from, Vector2 to)
    {
        var target = Target;
        // Drives SizeDelta through a setter. No completion handler or ease is attached here,
        // unlike the tweens that pass through AttachShow.
        return Tweens.Value(from, to, _playTime, size => target.SizeDelta = size, TweenMath.Vector2).SetTarget(target);
    }

    Tween AttachShow(Tween tween)
    {
        // The first tween to arrive takes the handler. All tweens of a show share _playTime, so
        // one can stand for the group.
        if (!mSetShowCallBack)
        {
            mSetShowCallBack = true;
            tween.OnComplete(OnShowComplete);
        }
        return tween;
    }

    Tween AttachHide(Tween tween)
    {
        if (!mSetHideCallBack)
        {
            mSetHideCallBack = true;
            tween.OnComplete(OnHideComplete);
        }
        return tween;
    }

    void OnShowComplete()
    {
        ShowCallBack?.Invoke();
        // Clearing the flag lets the next show attach a handler again; left set, an opening
        // without a fade would end without a callback.
        mSetShowCallBack = false;
    }

    void OnHideComplete()
    {
        HideCallBack?.Invoke();
        mSetHideCallBack = false;
    }

    static bool IsPlaying(Tween? tween) => tween is { IsPlaying: true };

    static void KillPlaying(Tween? tween)
    {
        if (IsPlaying(tween)) tween!.Kill();
    }
}
