/*
 * Plays one looping frame animation on a set of images, advanced by each call to Update. With a
 * positive constFrameTime the clock holds only the time spent in the current frame; otherwise it
 * runs through the whole loop and is compared with the cumulative end times in frames. The timing
 * mode has to be chosen before the first AddFrame, which fills frames only in the variable mode.
 */
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.UI;

/// <summary>An animated inline image: the frames of one sticker and the image elements that show it.</summary>
public class Sticker
{
    public List<Image> images = [];
    public List<Sprite?> sprites = [];
    public List<float> frames = [];
    public float currentTime;
    public int currentFrame;
    public float constFrameTime;
    public float length;

    public bool IsConstFrameTime => constFrameTime > 0;

    public void AddImage(Image image) => images.Add(image);

    public void AddFrame(Sprite? sprite, float frameTime)
    {
        if (IsConstFrameTime) length += constFrameTime;
        else
        {
            // Stores where the frame ends, not how long it lasts: times 0.1 and 0.2 give ends 0.1
            // and 0.3.
            length += frameTime;
            frames.Add(length);
        }
        sprites.Add(sprite);
    }

    public void SetConstFrameTime(float frameTime) => constFrameTime = frameTime;

    public void Update()
    {
        if (sprites.Count == 0) return;
        currentTime += Time.DeltaTime;
        if (IsConstFrameTime)
        {
            if (currentTime <= constFrameTime) return;
            // A long tick skips frames: 0.25 s at 0.1 s per frame advances two and keeps 0.05 s.
            var steps = (int)MathF.Floor(currentTime / constFrameTime);
            currentTime -= steps * constFrameTime;
            currentFrame = (currentFrame + steps) % sprites.Count;
            Show(currentFrame);
            return;
        }
        if (frames.Count == 0 || currentTime <= frames[Math.Min(currentFrame, frames.Count - 1)]) return;
        // Whole loops are dropped first: 0.65 s in a 0.3 s loop becomes 0.05 s.
        if (currentTime > length && length > 0) currentTime -= MathF.Floor(currentTime / length) * length;
        var index = frames.FindIndex(end => end > currentTime);
        if (index >= 0) currentFrame = index;
        currentFrame %= sprites.Count;
        Show(currentFrame);
    }

    public void Clear()
    {
        foreach (var image in images)
            if (image) image.Sprite = null;
        images.Clear();
        sprites.Clear();
        frames.Clear();
        currentTime = length = constFrameTime = 0;
        currentFrame = 0;
    }

    void Show(int frame)
    {
        foreach (var image in images)
            if (image) image.Sprite = sprites[frame];
    }
}
