namespace KernoEngine.Graphics;

/// <summary>Counters of the work a device has submitted since it was created or last reset.</summary>
public sealed class GraphicsStats
{
    public long DrawCalls { get; internal set; }
    public long Vertices { get; internal set; }
    public long TextureUploads { get; internal set; }
    public long ProgramsCompiled { get; internal set; }

    public void Reset()
    {
        DrawCalls = 0;
        Vertices = 0;
        TextureUploads = 0;
        ProgramsCompiled = 0;
    }
}
