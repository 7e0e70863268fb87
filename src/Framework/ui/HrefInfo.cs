using KernoEngine.Core;

/// <summary>One link of a <see cref="LinkImageText"/>: its vertex range, its data and its boxes (one per line it spans).</summary>
public class HrefInfo
{
    public int startIndex;
    public int endIndex;
    public string name = "";
    public List<Rect> boxes = [];
}
