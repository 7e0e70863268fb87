namespace KernoDevServices.ImageCheck;

/// <summary>An accepted (correctly signed) check and the image it carried.</summary>
public sealed record ImageCheckRequest(ImageCheckKind Kind, byte[] Image);
