using System.Globalization;
using System.Numerics;
using System.Text;
using KernoEngine.Tweening;

/// <summary>
/// The opening settings as one line of "key=value" pairs joined by ";", which the panel tools store with a
/// panel's layout. Only what the opening uses is written; hide and expansion settings have no text form.
/// </summary>
public sealed partial class UIAniComponent
{
    public string GetAttibuteToString()
    {
        var text = new StringBuilder();
        Pair(text, "playTime", Number(_playTime), first: true);
        Pair(text, "isShowAni", Flag(isShowAni));
        if (!isShowAni) return text.ToString();
        Pair(text, "showDelayTime", Number(showDelayTime));
        Pair(text, "needShowFade", Flag(needShowFade));
        if (needShowFade) Pair(text, "tweenAlphaCurve", tweenAlphaCurve.ToString());
        Pair(text, "showPositionAni", Flag(showPositionAni));
        if (showPositionAni) Pair(text, "showPosOffset", Vector(showPosOffset));
        Pair(text, "showRotationAni", Flag(showRotationAni));
        if (showRotationAni) Pair(text, "showStartEuler", Vector(showStartEuler));
        Pair(text, "showScaleAni", Flag(showScaleAni));
        if (showScaleAni) Pair(text, "showStartScale", Vector(showStartScale));
        Pair(text, "tweenShowCurve", tweenShowCurve.ToString());
        return text.ToString();
    }

    /// <summary>
    /// Applies the pairs in order, so a later duplicate wins; unknown keys and empty pieces are skipped. A bad
    /// value fails the call with the parse error, keeping what the pieces before it set.
    /// </summary>
    public void SetAttrbuteByString(string attrbuteStr)
    {
        foreach (var piece in attrbuteStr.Split(';'))
        {
            var pair = piece.Split('=');
            switch (pair[0])
            {
                case "playTime": _playTime = ParseNumber(pair[1]); break;
                case "showDelayTime": showDelayTime = ParseNumber(pair[1]); break;
                case "isShowAni": isShowAni = bool.Parse(pair[1]); break;
                case "needShowFade": needShowFade = bool.Parse(pair[1]); break;
                case "showPositionAni": showPositionAni = bool.Parse(pair[1]); break;
                case "showRotationAni": showRotationAni = bool.Parse(pair[1]); break;
                case "showScaleAni": showScaleAni = bool.Parse(pair[1]); break;
                case "tweenAlphaCurve": tweenAlphaCurve = ParseEase(pair[1]); break;
                case "tweenShowCurve": tweenShowCurve = ParseEase(pair[1]); break;
                case "showPosOffset": showPosOffset = ParseVector(pair[1]); break;
                case "showStartEuler": showStartEuler = ParseVector(pair[1]); break;
                case "showStartScale": showStartScale = ParseVector(pair[1]); break;
            }
        }
    }

    static void Pair(StringBuilder text, string key, string value, bool first = false)
    {
        if (!first) text.Append(';');
        text.Append(key).Append('=').Append(value);
    }

    static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    static string Flag(bool value) => value ? "True" : "False";

    static string Vector(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");

    static float ParseNumber(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    // Only names: the enumeration parser would also take numbers, and a custom ease needs a function.
    static Ease ParseEase(string text) =>
        text.Length > 0 && char.IsLetter(text[0]) && Enum.TryParse<Ease>(text, ignoreCase: false, out var ease) && ease != Ease.Custom
            ? ease
            : throw new FormatException($"'{text}' is not an ease name");

    static Vector3 ParseVector(string text)
    {
        var parts = text.Replace("(", "").Replace(")", "").Split(',');
        return new Vector3(ParseNumber(parts[0].Trim()), ParseNumber(parts[1].Trim()), ParseNumber(parts[2].Trim()));
    }
}
