namespace KernoPacker;

/// <summary>A packing step that cannot go on; the message names the file or tool at fault.</summary>
public sealed class PackingException(string message, Exception? inner = null) : Exception(message, inner);
