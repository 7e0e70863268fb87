using System.Text;
using Google.Protobuf;

namespace KernoDevServices.GameServer.Bots;

/// <summary>
/// The bodies bots send, in the protobuf form of the client's message tables (content/config/NetProto.lua):
/// net.Move { name = 1, x = 2, z = 3 } and net.Chat { seq = 1, from = 2, key = 3, sealed = 4 }, the chat text sealed
/// as clients seal theirs, XORed with entry key of the socket code table.
/// </summary>
public static class BotMessages
{
    public static byte[] Move(string name, float x, float z) => Write(o =>
    {
        o.WriteTag(1, WireFormat.WireType.LengthDelimited);
        o.WriteString(name);
        o.WriteTag(2, WireFormat.WireType.Fixed32);
        o.WriteFloat(x);
        o.WriteTag(3, WireFormat.WireType.Fixed32);
        o.WriteFloat(z);
    });

    public static byte[] Chat(string from, string text, byte[] codeTable, int key)
    {
        var sealedText = Encoding.UTF8.GetBytes(text);
        for (var i = 0; i < sealedText.Length; i++) sealedText[i] ^= codeTable[key];
        return Write(o =>
        {
            o.WriteTag(2, WireFormat.WireType.LengthDelimited);
            o.WriteString(from);
            o.WriteTag(3, WireFormat.WireType.Varint);
            o.WriteUInt32((uint)key);
            o.WriteTag(4, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(sealedText));
        });
    }

    private static byte[] Write(Action<CodedOutputStream> fields)
    {
        using var memory = new MemoryStream();
        var output = new CodedOutputStream(memory);
        fields(output);
        output.Flush();
        return memory.ToArray();
    }
}
