/*
 * Turns marked-up text into a label with clickable links and inline pictures. Setting the text
 * protects its spaces, rewrites the links, then assigns the pictures, and records vertex indices
 * for both on the basis of four vertices per visible character. The later mesh build uses those
 * indices to move the pictures and to compute the link boxes that clicks are tested against.
 * Counting and mesh must therefore agree on what gets a quad. Update then advances the stickers
 * and refreshes the enclosing mask.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using KernoEngine.Core;
using KernoEngine.UI;
using Text = KernoEngine.UI.Text;

/// <summary>
/// A label for chat and script-built text with two markups of its own: links (an a tag with an href), shown in the
/// colour a script picks and reported with their data when clicked, and inline images (a self-closing quad tag),
/// shown by child image elements over the slots the label reserves and animated as stickers when they have frames.
/// </summary>
public class LinkImageText : Text, IPointerClickHandler
{
    public static EventUtils.LinkTexthEvent LinkTexthEvent = _ => "blue";
    /// <summary>
    /// ShowImage reads the image's sprite right after this call to collect sticker frames, so a
    /// handler has to assign it before returning.
    /// </summary>
    public static EventUtils.ImageTexthEvent ImageTexthEvent = (_, _) => { };

    /// <summary>
    /// Shared by all labels, so each user clears it first and takes its string before another
    /// starts. A LinkTexthEvent handler runs while it is being filled and must not set any label's
    /// text.
    /// </summary>
    protected static readonly StringBuilder s_TextBuilder = new();
    static readonly Regex s_ImageRegex = new(@"<quad name=(.+?) size=(\d*\.?\d+%?) width=(\d*\.?\d+%?) frame=(.+?)/>", RegexOptions.Singleline | RegexOptions.Compiled);
    static readonly Regex s_HrefRegex = new(@"<a href=([^>\n]+)>(.*?)(</a>)", RegexOptions.Singleline | RegexOptions.Compiled);
    static readonly Regex s_RichRegex = new(@"<quad name=(.*?)>|<a href=(.*?)>", RegexOptions.Singleline | RegexOptions.Compiled);
    static readonly Regex s_ColorRegex = new(@"<color.*?>|</color>", RegexOptions.Compiled);

    protected readonly List<Image> m_ImagesPool = [];
    protected readonly Dictionary<int, Sticker> m_Stickers = [];
    protected readonly List<Sticker> m_StickersPool = [];
    /// <summary>
    /// Last vertex of each picture's quad; entry i belongs to image i of m_ImagesPool.
    /// </summary>
    readonly List<int> m_ImagesVertexIndex = [];
    protected readonly List<HrefInfo> m_HrefInfos = [];
    readonly UIEvent<string> m_OnHrefClick = new();
    string _lsText = "";
    bool m_NeedRefreshMask;

    /// <summary>Raised with a link's data when a click lands on its text.</summary>
    public UIEvent<string> onHrefClick => m_OnHrefClick;

    /// <summary>The processed text (links turned into coloured text); setting it processes the markup and shows it.</summary>
    public string text
    {
        get => _lsText;
        set
        {
            _lsText = GetOutputText(ReplaceSpaces(value ?? ""));
            Value = _lsText;
            // Reads Value, so it has to come after the assignment.
            UpdateQuadImage();
        }
    }

    /// <summary>The links as found in the last text, with their boxes from the last mesh build.</summary>
    public IReadOnlyList<HrefInfo> HrefInfos => m_HrefInfos;

    public void RemoveListener() { }

    // Ordinary spaces become no-break spaces, so the label never breaks a line at them, except inside the tags.
    static string ReplaceSpaces(string value)
    {
        s_TextBuilder.Clear();
        var last = 0;
        foreach (Match match in s_RichRegex.Matches(value))
        {
            // The replacement covers only the piece just appended, which leaves the tags already
            // in the builder with the ordinary spaces the other patterns look for.
            s_TextBuilder.Append(value, last, match.Index - last).Replace(' ', '\u00A0', s_TextBuilder.Length - (match.Index - last), match.Index - last);
            s_TextBuilder.Append(match.Value);
            last = match.Index + match.Length;
        }
        var rest = value.Length - last;
        s_TextBuilder.Append(value, last, rest).Replace(' ', '\u00A0', s_TextBuilder.Length - rest, rest);
        return s_TextBuilder.ToString();
    }

    /// <summary>Records each link's vertex range and data, and writes the links as text in their script-chosen colour.</summary>
    protected virtual string GetOutputText(string outputText)
    {
        // Reduces the text to what gets quads: colour tags and line breaks vanish, and each
        // picture becomes one character. It serves only for counting; the output is built from the
        // untouched text below.
        var plain = s_ImageRegex.Replace(s_ColorRegex.Replace(outputText, ""), "&").Replace("\n", "");
        m_HrefInfos.Clear();
        var visible = 0;
        var last = 0;
        foreach (Match match in s_HrefRegex.Matches(plain))
        {
            visible += match.Index - last;
            var linkText = match.Groups[2].Value;
            // For "Hi <a href=7>go</a>" three characters precede the link, so its range is 12 to
            // 19 and its data is "7".
            m_HrefInfos.Add(new HrefInfo { startIndex = visible * 4, endIndex = (visible + linkText.Length) * 4 - 1, name = match.Groups[1].Value });
            visible += linkText.Length;
            last = match.Index + match.Length;
        }

        s_TextBuilder.Clear();
        last = 0;
        foreach (Match match in s_HrefRegex.Matches(outputText))
        {
            s_TextBuilder.Append(outputText, last, match.Index - last);
            s_TextBuilder.Append("<color=").Append(LinkTexthEvent(match.Groups[1].Value)).Append('>');
            s_TextBuilder.Append(match.Groups[2].Value).Append("</color>");
            last = match.Index + match.Length;
        }
        s_TextBuilder.Append(outputText, last, outputText.Length - last);
        return s_TextBuilder.ToString();
    }

    // Line breaks are left out of the count as well as colour tags: the label gives them no quads.
    void UpdateQuadImage()
    {
        m_ImagesVertexIndex.Clear();
        ClearStickers();
        var counted = s_ColorRegex.Replace(Value, "").Replace("\n", "");
        var visible = 0;
        var last = 0;
        var images = 0;
        foreach (Match match in s_ImageRegex.Matches(counted))
        {
            visible += match.Index - last;
            // In "ab" followed by a picture, two characters come first, so the picture's quad is
            // vertices 8 to 11 and 11 is stored.
            m_ImagesVertexIndex.Add(visible * 4 + 3);
            visible++;
            last = match.Index + match.Length;
            ShowImage(++images, match);
        }
        // Images left over from a longer text are hidden and kept for reuse.
        for (var i = images; i < m_ImagesPool.Count; i++)
            if (m_ImagesPool[i]) m_ImagesPool[i].Enabled = false;
    }

    void ShowImage(int count, Match match)
    {
        // Destroyed images go first, as the pool is indexed by position below.
        m_ImagesPool.RemoveAll(image => !image);
        // An empty pool first adopts the images already under the label before any are created.
        if (m_ImagesPool.Count == 0)
        {
            var found = new List<Image>();
            SceneObject.GetComponentsInChildren(found, includeInactive: true);
            m_ImagesPool.AddRange(found);
        }
        // Counts arrive as 1, 2, 3 and so on, so one new child is enough.
        if (count > m_ImagesPool.Count)
        {
            var child = new SceneObject("Image", Transform, typeof(RectTransform), typeof(Image)) { Layer = SceneObject.Layer };
            child.Transform.LocalPosition = Vector3.Zero;
            child.Transform.LocalRotation = Quaternion.Identity;
            child.Transform.LocalScale = Vector3.One;
            m_ImagesPool.Add(child.GetComponent<Image>()!);
        }
        var image = m_ImagesPool[count - 1];
        var name = match.Groups[1].Value;
        // An image already showing the named sprite is not requested again.
        if (image.Sprite is null || image.Sprite.Name != name) ImageTexthEvent(image, name);
        var size = Number(match.Groups[2].Value);
        // The size is the height and the width a factor of it: size 40 with width 1.5 gives 60 by
        // 40.
        image.RectTransform.SizeDelta = new Vector2(size * Number(match.Groups[3].Value), size);
        image.Enabled = true;

        var frames = match.Groups[4].Value.Split(',');
        // The list starts with the frame count, followed by times. Fewer than two entries or
        // frames means a still picture, whose name need not be a number.
        if (frames.Length < 2 || int.Parse(frames[0], CultureInfo.InvariantCulture) < 2) return;
        var frameCount = int.Parse(frames[0], CultureInfo.InvariantCulture);
        var id = int.Parse(name, CultureInfo.InvariantCulture);
        var (sticker, isNew) = TakeSticker(id);
        sticker.AddImage(image);
        // A repeated id shares one sticker, which already has its frames; this image only had to
        // join it.
        if (!isNew) return;
        var first = image.Sprite;
        // "3,0.1" gives one time for all three frames, while "3,0.1,0.2,0.3" gives each its own.
        if (frames.Length < frameCount + 1)
        {
            sticker.SetConstFrameTime(Number(frames[1]));
            sticker.AddFrame(first, 0);
        }
        else sticker.AddFrame(first, Number(frames[1]));
        // Frames are the sprites with consecutive ids: name 10 with three frames uses 10, 11 and
        // 12. The image itself carries each one from the handler to the sticker.
        for (var i = 1; i < frameCount; i++)
        {
            ImageTexthEvent(image, (id + i).ToString(CultureInfo.InvariantCulture));
            sticker.AddFrame(image.Sprite, sticker.IsConstFrameTime ? 0 : Number(frames[Math.Min(i + 1, frames.Length - 1)]));
        }
        // Puts back the first frame, since the loop left the last one showing.
        image.Sprite = first;
    }

    static float Number(string value) => float.Parse(value.TrimEnd('%'), NumberStyles.Float, CultureInfo.InvariantCulture);

    (Sticker Sticker, bool IsNew) TakeSticker(int id)
    {
        if (m_Stickers.TryGetValue(id, out var existing)) return (existing, false);
        Sticker sticker;
        if (m_StickersPool.Count > 0)
        {
            sticker = m_StickersPool[^1];
            m_StickersPool.RemoveAt(m_StickersPool.Count - 1);
        }
        else sticker = new Sticker();
        m_Stickers[id] = sticker;
        return (sticker, true);
    }

    /// <summary>
    /// Recycles the previous text's stickers, emptied of their contents, so that TakeSticker can
    /// hand them out again.
    /// </summary>
    void ClearStickers()
    {
        foreach (var sticker in m_Stickers.Values)
        {
            sticker.Clear();
            m_StickersPool.Add(sticker);
        }
        m_Stickers.Clear();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        var count = vh.CurrentVertCount;
        var centre = RectTransform.Rect.Center;
        for (var i = 0; i < m_ImagesVertexIndex.Count && i < m_ImagesPool.Count; i++)
        {
            var end = m_ImagesVertexIndex[i];
            // The mesh may hold fewer vertices than were counted; a picture beyond its end is not
            // moved.
            if (end >= count) continue;
            var image = m_ImagesPool[i];
            var size = image.RectTransform.SizeDelta;
            var bottomLeft = vh.GetVertex(end).Position;
            // With the bottom-left corner at (100, 20) and a size of 40 by 40, the middle goes to
            // (120, 34), then becomes an offset from the rectangle's centre.
            image.RectTransform.AnchoredPosition = new Vector2(bottomLeft.X + size.X / 2, bottomLeft.Y + size.Y / 2 - 6) - centre;
            m_NeedRefreshMask = true;
            var topLeft = vh.GetVertex(end - 3).Position;
            // Collapses the quad onto its top-left corner so the label draws nothing beneath the
            // picture. The bottom-left corner had to be read before this.
            for (var k = end - 2; k <= end; k++)
            {
                var v = vh.GetVertex(k);
                v.Position = topLeft;
                vh.SetVertex(k, v);
            }
            image.Enabled = true;
        }

        foreach (var info in m_HrefInfos)
        {
            info.boxes.Clear();
            // The boxes are already cleared, so a link beyond the mesh cannot be clicked.
            if (info.startIndex >= count) continue;
            var start = vh.GetVertex(info.startIndex).Position;
            var box = new Rect(start.X, start.Y, 0, 0);
            for (var i = info.startIndex; i < info.endIndex && i < count; i++)
            {
                var p = vh.GetVertex(i).Position;
                // A vertex left of the box means the link has wrapped: the line's box is finished
                // and a new one starts there.
                if (p.X < box.XMin)
                {
                    info.boxes.Add(box);
                    box = new Rect(p.X, p.Y, 0, 0);
                }
                else box = Encapsulate(box, p);
            }
            info.boxes.Add(box);
        }
    }

    static Rect Encapsulate(Rect box, Vector3 p)
    {
        float x0 = Math.Min(box.XMin, p.X), y0 = Math.Min(box.YMin, p.Y);
        return new Rect(x0, y0, Math.Max(box.XMax, p.X) - x0, Math.Max(box.YMax, p.Y) - y0);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        var local = ScreenToLocalPoint(eventData.Position);
        foreach (var info in m_HrefInfos)
            foreach (var box in info.boxes)
                if (box.Contains(local))
                {
                    m_OnHrefClick.Invoke(info.name);
                    return;
                }
    }

    protected override void Update()
    {
        // The mesh build only sets the flag, so however many pictures moved, the mask is toggled
        // once.
        if (m_NeedRefreshMask)
        {
            if (GetComponentInParent<RectMask2D>() is { Enabled: true } mask)
            {
                mask.Enabled = false;
                mask.Enabled = true;
            }
            m_NeedRefreshMask = false;
        }
        foreach (var sticker in m_Stickers.Values) sticker.Update();
    }
}
