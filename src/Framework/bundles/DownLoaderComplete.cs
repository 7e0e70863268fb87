/// <summary>Called when a bundle loader has finished, whether or not anything could be loaded.</summary>
public delegate void DownLoaderComplete(DownLoader loader);
