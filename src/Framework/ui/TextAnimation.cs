/*
 * Runs a chain of tweens in which the end of each rising tween calls Play for the next child.
 * OnEnable resets and starts the chain, OnDisable stops it, and tweenList holds the unfinished
 * tweens so that Stop can kill them. Awake has to read the children and heights first, because
 * Stop writes the rest height back to those children.
 */
using KernoEngine.Core;
using KernoEngine.Tweening;

/// <summary>
/// Makes the direct children of its object hop up one after another in an endless wave: while one child rises,
/// the one before it comes down.
/// </summary>
public class TextAnimation : Behaviour
{
    int playIndex = -1;
    int lastIndex = -1;
    bool isStart = true;
    bool playing = true;
    public float duration = 1;
    public int doLocalMoveY;
    Transform[] childs = [];
    float startYPos;
    float endYPos;
    readonly List<Tween> tweenList = [];

    protected override void Awake()
    {
        childs = new Transform[Transform.ChildCount];
        for (var i = 0; i < childs.Length; i++) childs[i] = Transform.GetChild(i);
        if (childs.Length == 0) return;
        // The first child's height serves as the rest height of the whole row.
        startYPos = childs[0].LocalPosition.Y;
        endYPos = startYPos + doLocalMoveY;
    }

    protected override void OnEnable()
    {
        Stop();
        isStart = true;
        playing = true;
        if (childs.Length > 0) Play();
    }

    protected override void OnDisable() => Stop();

    void Stop()
    {
        playing = false;
        playIndex = lastIndex = -1;
        foreach (var child in childs)
            if (child) child.LocalPosition = child.LocalPosition with { Y = startYPos };
        foreach (var tween in tweenList) tween.Kill();
        tweenList.Clear();
    }

    void Play()
    {
        if (!playing) return;
        playIndex++;
        if (playIndex >= Transform.ChildCount) playIndex = 0;
        // The falling tween does not step the wave; if it did, each round would start two further
        // rounds and the chain would multiply.
        if (!isStart) Track(Transform.GetChild(lastIndex).TweenLocalPositionY(startYPos, duration), step: false);
        isStart = false;
        Track(Transform.GetChild(playIndex).TweenLocalPositionY(endYPos, duration), step: true);
        lastIndex = playIndex;
    }

    void Track(Tween tween, bool step)
    {
        tween.OnComplete(() =>
        {
            tweenList.Remove(tween);
            if (step) Play();
        });
        tweenList.Add(tween);
    }
}
