using System.Numerics;
using System.Text;
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Navigation;
using KernoEngine.Physics;
using KernoEngine.Text;
using KernoEngine.UI;

/// <summary>Queries and small services for the scripts. Nothing here catches: a failure reaches the calling script.</summary>
public static class LuaUtils
{
    /// <summary>The state of the clip <paramref name="name"/> on a legacy animation player; null when it has no such clip.</summary>
    public static AnimationState? GetAnimatorState(KernoEngine.Animation.Animation anim, string name) =>
        (anim ?? throw new ArgumentNullException(nameof(anim)))[name];

    /// <summary>Submit, then click, each with a fresh pointer event of the current event system, to every handler on <paramref name="go"/>.</summary>
    public static void ClickButton(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var system = EventSystem.Current;
        EventDispatch.Execute<ISubmitHandler, BaseEventData>(go, new PointerEventData(system), EventDispatch.SubmitHandler);
        EventDispatch.Execute(go, new PointerEventData(system), EventDispatch.PointerClickHandler);
    }

    /// <summary>Points every <see cref="UIEffectFlyTarget"/> in <paramref name="effect"/> and its active children at <paramref name="target"/>.</summary>
    public static void SetUIEffectFlyTarget(SceneObject effect, Transform target)
    {
        ArgumentNullException.ThrowIfNull(effect);
        var flyers = new List<UIEffectFlyTarget>();
        effect.GetComponentsInChildren(flyers);
        foreach (var flyer in flyers) flyer.SetTarget(target);
    }

    /// <summary>The nearest point on the navigation mesh within <paramref name="maxDistance"/>, or <paramref name="position"/> itself when there is none.</summary>
    public static Vector3 NavMeshSamplePosition(Vector3 position, int layerMask, float maxDistance) =>
        NavMesh.SamplePosition(position, out var hit, maxDistance, layerMask) ? hit.Position : position;

    /// <summary>Where a trace along the navigation mesh from <paramref name="position1"/> towards <paramref name="position2"/> stops.</summary>
    public static Vector3 NavMeshRaycast(Vector3 position1, Vector3 position2, int layerMask)
    {
        NavMesh.Raycast(position1, position2, out var hit, layerMask);
        return hit.Position;
    }

    /// <summary>The first physics hit along <paramref name="ray"/>; an empty record when nothing is hit.</summary>
    public static RaycastHit RaycastHitRay(Ray ray, float distance, int layerMask)
    {
        KernoEngine.Physics.Physics.Raycast(ray, out var hit, distance, layerMask);
        return hit;
    }

    public static RaycastHit RaycastHitRay(Vector3 start, Vector3 direction, int layerMask, float distance)
    {
        KernoEngine.Physics.Physics.Raycast(start, direction, out var hit, distance, layerMask);
        return hit;
    }

    /// <summary>Every physics hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAllHitRay(Vector3 start, Vector3 direction, int layerMask, float distance) =>
        KernoEngine.Physics.Physics.RaycastAll(start, direction, distance, layerMask);

    /// <summary>Every hit of <paramref name="graphicRaycaster"/> at the event's position, topmost first.</summary>
    public static RaycastResult[] GaphicRaycaster(GraphicRaycaster graphicRaycaster, PointerEventData pointerEventData)
    {
        ArgumentNullException.ThrowIfNull(graphicRaycaster);
        ArgumentNullException.ThrowIfNull(pointerEventData);
        var results = new List<RaycastResult>();
        graphicRaycaster.Raycast(pointerEventData, results);
        return [.. results];
    }

    /// <summary>Whether the default pointer is over an interface element of the current event system.</summary>
    public static bool IsPointerOverSceneObject() =>
        (EventSystem.Current ?? throw new InvalidOperationException("No event system is current, so the pointer cannot be tested against the interface"))
        .IsPointerOverUI();

    /// <summary>The layer mask with bit (layer AND 31) set for every entry.</summary>
    public static int LeftOperation(int[] layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        if (layers.Length == 0) throw new ArgumentException("A layer mask needs at least one layer", nameof(layers));
        var mask = 0;
        foreach (var layer in layers) mask |= 1 << (layer & 31);
        return mask;
    }

    /// <summary>
    /// Pixels <paramref name="message"/> takes in the label <paramref name="tex"/>: the advances, at the label's font size
    /// and style, of the characters its fonts hold. The fonts report advances directly, so nothing needs preparing first.
    /// </summary>
    public static float CalculateLengthOfText(string message, KernoEngine.UI.Text tex)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(tex);
        var fonts = FontLibrary.Default.GetChain(tex.FontName);
        var bold = (tex.FontStyle & KernoEngine.Text.FontStyle.Bold) != 0;
        var size = tex.FontSize;
        var total = 0f;
        foreach (var rune in message.Normalize(NormalizationForm.FormC).EnumerateRunes())
        {
            var glyph = fonts.Resolve(rune.Value, bold);
            if (glyph.Font is not { } font) continue;
            var advance = font.GetAdvance(glyph.GlyphIndex, size);
            total += glyph.SyntheticBold && advance > 0 ? advance + GlyphAtlas.SyntheticBoldWidth(size) : advance;
        }
        return total;
    }

    public static void SetScrollRectOnBeginDrag(ScrollRect rect, PointerEventData eventData) => Scroll(rect).OnBeginDrag(eventData);

    public static void SetScrollRectOnDrag(ScrollRect rect, PointerEventData eventData) => Scroll(rect).OnDrag(eventData);

    public static void SetScrollRectOnEndDrag(ScrollRect rect, PointerEventData eventData) => Scroll(rect).OnEndDrag(eventData);

    /// <summary>Adds a local notification to the core's list (scheduled at once; an id already there changes nothing).</summary>
    public static void AddNotificationMessage(int id, int week, string time, string title, string content) =>
        TotalManager.GetInstance().AddNotificationMessage(id, week, time, title, content);

    public static void CleanNotificationList() => TotalManager.GetInstance().CleanNotificationList();

    public static Sprite LoadWWWImage(byte[] bytes) => LoadWWWImageSize(bytes, 70, 70);

    /// <summary>
    /// Decodes PNG or JPEG bytes into a new texture made at <paramref name="w"/> × <paramref name="h"/>; decoding gives it
    /// the image's own size. The sprite covers the whole texture with its pivot at the lower-left corner.
    /// </summary>
    public static Sprite LoadWWWImageSize(byte[] bytes, int w, int h)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var texture = new Texture2D(w, h);
        if (!texture.LoadImage(bytes, out var error))
        {
            texture.Dispose();
            throw new ArgumentException($"The image bytes ({bytes.Length}) cannot be decoded: {error}", nameof(bytes));
        }
        return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero);
    }

    public static byte[] GetPngByte(Texture2D img) => (img ?? throw new ArgumentNullException(nameof(img))).EncodeToPng();

    /// <summary>The public directory of kind <paramref name="type"/> of "android.os.Environment"; only an Android build reaches Java.</summary>
    public static string GetAndroidExternalStoragePath(string type) =>
        throw new PlatformNotSupportedException(
            $"LuaUtils.GetAndroidExternalStoragePath({type}): \"android.os.Environment\" is Java, and this build has no Java bridge");

    static ScrollRect Scroll(ScrollRect rect) => rect ?? throw new ArgumentNullException(nameof(rect), "The drag needs a scroll view to go to");
}
