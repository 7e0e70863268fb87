/*
 * Runs the two text animations over real frames in a ButtonScene while their settings come from
 * Lua. Each test keeps its object inactive while the component is added and the script sets its
 * values, and then activates it, so the animation starts with those values. It samples the state
 * after a fixed number of frames and compares the whole list, which makes a wrong interval or
 * order show up as a shifted sequence.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Scripting;
using KernoEngine.UI;
using Prismel.Tests.Scripting.Reach;

namespace KernoFramework.Tests.UI;

/// <summary>The hopping-letters wave and the growing dot row, over real frames and through the script bridge.</summary>
public sealed class TextAnimationTests : IDisposable
{
    readonly ButtonScene _scene = new();
    readonly LuaState _lua = new();

    public TextAnimationTests() => _lua.Expose(ScriptExposure.Configuration);

    public void Dispose()
    {
        _lua.Dispose();
        _scene.Dispose();
    }

    /// <summary>
    /// Rounding drops small tween errors, so a row with the first letter at its top reads "10 0 0 0
    /// 0".
    /// </summary>
    static string Heights(Transform[] letters) => string.Join(' ', letters.Select(l => MathF.Round(l.LocalPosition.Y).ToString()));

    [Fact]
    public void EachLetterRisesWhileThePreviousOneFallsCyclingForEverAndDisablingPutsThemBack()
    {
        var word = new SceneObject("Word", _scene.Root, typeof(RectTransform));
        var letters = Enumerable.Range(0, 5).Select(i => _scene.Add($"L{i}", word.Transform, new Vector2(i * 20, 0), new Vector2(10, 10)).Transform).ToArray();
        word.SetActive(false);
        _lua.Globals["wave"] = word.AddComponent<TextAnimation>();
        _lua.DoString("wave.duration = 0.2; wave.doLocalMoveY = 10");
        word.SetActive(true);

        var tops = new List<string>();
        for (var step = 0; step < 7; step++)
        {
            // Four frames carry the wave on by one letter, so seven samples pass all five letters
            // and wrap round to the first two.
            _scene.Frame(4);
            tops.Add(Heights(letters));
        }
        // The second letter is up at this moment; the heights are read with no frame in between,
        // so they must drop to 0 within the deactivation itself.
        word.SetActive(false);
        var rest = Heights(letters);
        word.SetActive(true);
        _scene.Frame(4);

        Assert.Equal(["10 0 0 0 0", "0 10 0 0 0", "0 0 10 0 0", "0 0 0 10 0", "0 0 0 0 10", "10 0 0 0 0", "0 10 0 0 0"], tops);
        Assert.Equal("0 0 0 0 0", rest);
        Assert.Equal("10 0 0 0 0", Heights(letters));
    }

    [Fact]
    public void TheDotRowCyclesThroughNoneToThreeSymbolsOnePerInterval()
    {
        var label = new SceneObject("Loading", _scene.Root, typeof(RectTransform), typeof(Text)).GetComponent<Text>()!;
        label.Value = "loading";
        label.SceneObject.SetActive(false);
        _lua.Globals["dots"] = label.SceneObject.AddComponent<TextDotAniComponent>();
        _lua.DoString("dots.aniSymbol = '·'; dots.interval = 0.5");
        label.SceneObject.SetActive(true);

        var shown = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            // Ten frames add one symbol: the samples show 0, 1, 2 and 3 dots, then 0 and 1 again,
            // with the original text kept in front.
            _scene.Frame(10);
            shown.Add(label.Value);
        }

        Assert.Equal(["loading", "loading·", "loading··", "loading···", "loading", "loading·"], shown);
    }
}
