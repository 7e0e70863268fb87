/*
 * Checks the panel opening, closing, expanding and preview animations, and the text form of their
 * settings. Panel builds a configured component in the test's own scene; a test then starts an
 * animation, lets scene time pass and compares the transform, the alpha and the two callback
 * counters. The start values are applied inside the play call, so several tests assert before any
 * time has passed. The counters are shared by all panels of one test.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Tweening;
using KernoEngine.UI;

namespace KernoFramework.Tests.UI;

public sealed class UIAniComponentTests : IDisposable
{
    /// <summary>
    /// Expected text after SetDefaultOpenAni. A switched-off effect leaves out its start value:
    /// showRotationAni=False is followed by no showStartEuler, and showScaleAni=False by no
    /// showStartScale.
    /// </summary>
    const string DefaultOpeningLine =
        "playTime=0.4;isShowAni=True;showDelayTime=0;needShowFade=True;tweenAlphaCurve=InExpo;showPositionAni=True;showPosOffset=(0.00, -50.00, 0.00);showRotationAni=False;showScaleAni=False;tweenShowCurve=Linear";

    readonly ButtonScene _scene = new();
    /// <summary>
    /// Counted rather than flagged, so a test can tell one report from two and can also prove that
    /// none came.
    /// </summary>
    int _shown, _hidden;

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The order matters: configure runs first, then both callbacks are assigned, replacing any
    /// that configure set, and SetInit comes last so that it sees the finished settings.
    /// </summary>
    UIAniComponent Panel(Action<UIAniComponent>? configure = null, Vector2? size = null)
    {
        var go = _scene.Add("Panel", null, new Vector2(10, 20), size ?? new Vector2(200, 100));
        var ani = go.AddComponent<UIAniComponent>();
        configure?.Invoke(ani);
        ani.ShowCallBack = () => _shown++;
        ani.HideCallBack = () => _hidden++;
        ani.SetInit();
        return ani;
    }

    static RectTransform Rect(UIAniComponent ani) => ani._aniTarget!;

    [Fact]
    public void DefaultOpeningFadesInWhileSlidingUpAndReportsOnce()
    {
        var ani = Panel(a => a.SetDefaultOpenAni());
        var rest = Rect(ani).LocalPosition;

        ani.PlayShowAni();
        // No frame has run yet: the play call itself has made the panel transparent and put it 50
        // below its rest position.
        Assert.Equal(0f, ani.GetCanvasGroup()!.Alpha);
        Assert.Equal(rest.Y - 50f, Rect(ani).LocalPosition.Y, 3);
        // Half a second outlasts the opening's playTime of 0.4, so the end values can be compared
        // exactly.
        _scene.Wait(0.5f);

        Assert.Equal(1f, ani.GetCanvasGroup()!.Alpha);
        Assert.Equal(rest, Rect(ani).LocalPosition);
        Assert.Equal(1, _shown);
    }

    [Fact]
    public void DelayedShowStaysInvisibleForTheDelayThenPlays()
    {
        var ani = Panel(a => { a.needShowFade = true; a.showDelayTime = 0.5f; });

        ani.PlayShowAni();
        // Stops just short of the 0.5 s delay, while the panel is hidden by zero scale as well as
        // by zero alpha. The next 0.1 s reaches 0.55 s, where the scale is back but the fade still
        // needs time.
        _scene.Wait(0.45f);
        Assert.Equal(Vector3.Zero, Rect(ani).LocalScale);
        Assert.Equal(0f, ani.GetCanvasGroup()!.Alpha);

        _scene.Wait(0.1f);
        Assert.Equal(Vector3.One, Rect(ani).LocalScale);
        _scene.Wait(0.5f);
        Assert.Equal(1f, ani.GetCanvasGroup()!.Alpha);
        Assert.Equal(1, _shown);
    }

    [Fact]
    public void SecondShowRestartsTheFadeButNotAPlayingSlide()
    {
        var ani = Panel(a => a.SetDefaultOpenAni());
        var rest = Rect(ani).LocalPosition;
        ani.PlayShowAni();
        _scene.Wait(0.2f);
        var midway = Rect(ani).LocalPosition;

        // Called 0.2 s into a 0.4 s opening: the alpha drops back to 0, while the slide stays
        // where it was and runs on to the rest position.
        ani.PlayShowAni();

        Assert.Equal(0f, ani.GetCanvasGroup()!.Alpha);
        Assert.Equal(midway, Rect(ani).LocalPosition);
        // Proves that the slide really was under way; at either end of its path the equality above
        // would say nothing about a restart.
        Assert.True(midway.Y > rest.Y - 50f && midway.Y < rest.Y);
        _scene.Wait(0.5f);
        Assert.Equal(rest, Rect(ani).LocalPosition);
    }

    [Fact]
    public void PreviewOfAnExpandOnlyOpeningClipsGrowsAndNeverReports()
    {
        var ani = Panel(a => { a.expandAni = true; a.expandStart = 20f; });

        ani.PlayPreview();
        Assert.NotNull(ani.SceneObject.GetComponent<RectMask2D>());
        // At half a second the width must still be well short of the full 200, and after a whole
        // second it must have arrived. The show callback stays silent for a preview even when it
        // has finished.
        _scene.Wait(0.5f);
        Assert.InRange(Rect(ani).SizeDelta.X, 20f, 150f);
        _scene.Wait(0.5f);

        Assert.Equal(new Vector2(200, 100), Rect(ani).SizeDelta);
        Assert.Equal(0, _shown);
    }

    [Fact]
    public void ExpansionFromTheRightKeepsTheRightEdgeInPlace()
    {
        var ani = Panel(a => { a.expandAni = true; a.horizontalOrVertical = 2; a.expandStart = 0f; });
        // Measured before playing, because the play call moves the pivot to the right side and the
        // position has to change with it.
        var rightEdge = RightEdge(Rect(ani));

        ani.PlayShowAni();
        Assert.Equal(new Vector2(1f, 0.5f), Rect(ani).Pivot);
        // The edge is checked before each frame, so the first round covers the starting width,
        // before any time has passed.
        for (var i = 0; i < 8; i++)
        {
            Assert.Equal(rightEdge, RightEdge(Rect(ani)), 3);
            _scene.Frame();
        }
        Assert.Equal(200f, Rect(ani).SizeDelta.X);

        // Shrinking runs back to expandStart, here 0, and must hold the same edge.
        ani.PlayShrinkageAni();
        _scene.Wait(0.5f);
        Assert.Equal(0f, Rect(ani).SizeDelta.X);
        Assert.Equal(rightEdge, RightEdge(Rect(ani)), 3);
    }

    /// <summary>
    /// The pivot is the fraction of the width lying left of the position. With X 10, width 200 and
    /// pivot 0.5 the edge is 10 + 200 * 0.5 = 110; with pivot 1 the edge is X itself, whatever the
    /// width.
    /// </summary>
    static float RightEdge(RectTransform rect) => rect.LocalPosition.X + rect.SizeDelta.X * (1f - rect.Pivot.X);

    [Fact]
    public void HideWithoutAnimationReportsAtOnceAndAnEmptyHideNever()
    {
        // With no hide animation switched on, the callback runs inside PlayHideAni, before any
        // frame.
        var plain = Panel();
        plain.PlayHideAni();
        Assert.Equal(1, _hidden);

        // Here hiding is switched on but no effect is chosen, so nothing plays that could finish.
        // The counter still holds the 1 from the first panel and must stay there.
        var empty = Panel(a => a.isHideAni = true);
        empty.PlayHideAni();
        _scene.Wait(0.5f);
        Assert.Equal(1, _hidden);
    }

    [Fact]
    public void DefaultClosingFadesOutSlidingDownFromWhereThePanelIs()
    {
        var ani = Panel(a => a.SetDefaultCloseAni());
        var rest = Rect(ani).LocalPosition;

        // The closing starts at the rest position and ends 50 below it, the reverse of the default
        // opening.
        ani.PlayHideAni();
        _scene.Wait(0.5f);

        Assert.Equal(0f, ani.GetCanvasGroup()!.Alpha);
        Assert.Equal(rest.Y - 50f, Rect(ani).LocalPosition.Y, 3);
        Assert.Equal(1, _hidden);
    }

    [Fact]
    public void ResetDuringAShowStopsEverythingSilentlyAndRestoresTheRestState()
    {
        var ani = Panel(a =>
        {
            a.SetDefaultOpenAni();
            a.showScaleAni = true;
            a.showRotationAni = true;
            a.showStartEuler = new Vector3(0, 0, 90);
        });
        var rect = Rect(ani);
        var (position, scale) = (rect.LocalPosition, rect.LocalScale);
        ani.PlayShowAni();
        // 0.15 s lies inside the 0.4 s opening, so the fade, slide, scale and rotation are all
        // unfinished when the reset comes.
        _scene.Wait(0.15f);

        ani.ResetInit();
        // This wait is longer than the whole opening: a tween that survived the reset would move
        // the panel again or raise the show callback.
        _scene.Wait(0.5f);

        Assert.Equal(position, rect.LocalPosition);
        Assert.Equal(scale, rect.LocalScale);
        Assert.Equal(0f, rect.EulerAngles.Z, 3);
        Assert.Equal(1f, ani.GetCanvasGroup()!.Alpha);
        Assert.Equal(0, _shown);
    }

    [Fact]
    public void TextFormOfTheDefaultOpeningAndItsRoundTrip()
    {
        var ani = Panel(a => { a.isShowAni = true; a.SetDefaultOpenAni(); });
        Assert.Equal(DefaultOpeningLine, ani.GetAttibuteToString());

        var copy = Panel();
        // The input is loose on purpose: spaces inside the vectors, whole numbers and mixed-case
        // booleans. The output is uniform, with True or False and two decimals, so 1.234 becomes
        // 1.23 and -2.5 becomes -2.50. With needShowFade off, no tweenAlphaCurve is written.
        copy.SetAttrbuteByString("playTime=0.75;isShowAni=true;showDelayTime=0.25;needShowFade=False;showPositionAni=True;" +
            "showPosOffset=( 1.234 , -2.5,3);showRotationAni=True;showStartEuler=(0, 0, 45);showScaleAni=TRUE;showStartScale=(0.5, 0.5, 1);tweenShowCurve=OutBack");
        var line = copy.GetAttibuteToString();
        Assert.Equal("playTime=0.75;isShowAni=True;showDelayTime=0.25;needShowFade=False;showPositionAni=True;showPosOffset=(1.23, -2.50, 3.00);" +
            "showRotationAni=True;showStartEuler=(0.00, 0.00, 45.00);showScaleAni=True;showStartScale=(0.50, 0.50, 1.00);tweenShowCurve=OutBack", line);

        // The line is already rounded, so a second trip must give it back unchanged, and the
        // fields hold the rounded values.
        var again = Panel();
        again.SetAttrbuteByString(line);
        Assert.Equal(line, again.GetAttibuteToString());
        Assert.Equal(new Vector3(1.23f, -2.5f, 3f), again.showPosOffset);
        Assert.Equal(Ease.OutBack, again.tweenShowCurve);
    }

    /// <summary>
    /// Pieces are applied from left to right. Empty pieces and unknown keys are passed over, and a
    /// repeated key takes its last value, hence 0.9 in the first row. In the other rows playTime
    /// stays 0.5 although a later piece throws, so earlier pieces are not rolled back. Curve names
    /// must match in case and may not be numbers; a missing '=' or a vector with two numbers ends
    /// in an index error.
    /// </summary>
    [Theory]
    [InlineData("playTime=0.5;;colour=red;playTime=0.9", 0.9f, null)]
    [InlineData("playTime=0.5;showDelayTime=soon", 0.5f, typeof(FormatException))]
    [InlineData("playTime=0.5;needShowFade", 0.5f, typeof(IndexOutOfRangeException))]
    [InlineData("playTime=0.5;tweenShowCurve=linear", 0.5f, typeof(FormatException))]
    [InlineData("playTime=0.5;tweenShowCurve=3", 0.5f, typeof(FormatException))]
    [InlineData("playTime=0.5;showStartScale=(1, 2)", 0.5f, typeof(IndexOutOfRangeException))]
    public void TextFormAppliesPiecesInOrderAndFailsOnABadValue(string text, float playTime, Type? error)
    {
        var ani = Panel();
        var thrown = Record.Exception(() => ani.SetAttrbuteByString(text));

        Assert.Equal(error, thrown?.GetType());
        Assert.Equal(playTime, ani.GetPlayTime());
    }
}
