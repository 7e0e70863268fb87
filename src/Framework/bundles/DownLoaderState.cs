/// <summary>Where a bundle loader or a group loader stands; the numbers are seen by the scripts.</summary>
public enum DownLoaderState
{
    Running = 0,
    Complete = 1,
    None = 2,
}
