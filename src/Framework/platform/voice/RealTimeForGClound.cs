/// <summary>The GCloudVoice back end: the SDK is never called, so every operation keeps its base behaviour.</summary>
public sealed class RealTimeForGClound : RealTimeBase;
