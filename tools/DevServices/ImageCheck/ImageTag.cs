namespace KernoDevServices.ImageCheck;

/// <summary>One tag of a moderation answer; confidence from 0 to 100.</summary>
public readonly record struct ImageTag(string Name, int Confidence);
