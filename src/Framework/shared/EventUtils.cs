using System.Numerics;
using KernoEngine.UI;

/// <summary>The callback types through which the framework and the scripts call each other; always called on the main thread.</summary>
public static class EventUtils
{
    public delegate void Event();
    public delegate void EventWithFloat(float f);
    public delegate void EventWithInt(int i);
    /// <summary>Photo results pass null when nothing was picked.</summary>
    public delegate void EventWithByte(byte[]? bytes);
    public delegate void EventWithParam(object obj);
    public delegate void EventWithString(string str);
    public delegate void EventWithBool(bool b);
    public delegate void EventWithVector2(Vector2 v2);
    public delegate void SocketDispatchEvent(long ul, int protoId, byte[] bytes);
    public delegate string LinkTexthEvent(string data);
    public delegate void ImageTexthEvent(Image image, string id);
    public delegate void EventPhysical(TablePhysical physical);
}
