/// <summary>An outgoing message as queued: the scripts' serial (0: not sequenced), the kind and the encoded body.</summary>
public readonly record struct SendProtoMsg(long UlSn, int ProtoId, byte[] Bytes);
