/// <summary>An incoming message: the body, the server's serial and the 16-bit kind.</summary>
public readonly record struct ReceiveProtoMsg(byte[] Bytes, long DlSn, int ProtoId);
