namespace KernoPacker.Resources;

/// <summary>A resource whose bytes another packing step made (an asset bundle), listed after the resource folder's files.</summary>
public sealed record GeneratedResource(ResourceEntry Entry, byte[] Bytes);
