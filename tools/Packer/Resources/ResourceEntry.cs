namespace KernoPacker.Resources;

/// <summary>
/// One resource of the content manifest. <see cref="Local"/>: needed before the game starts; <see cref="Level"/>:
/// priority carried in the lists; <see cref="InPackage"/>: shipped inside the package as well as on the server.
/// </summary>
public sealed record ResourceEntry(string Name, string Source, bool Local, int Level, bool InPackage);
