/// <summary>A fetch result: the event and, on <see cref="HotFixEvent.Complete"/>, the bytes.</summary>
public delegate void HotFixDownLoaderEvent(HotFixEvent hotEvt, byte[]? bytes);

/// <summary>A fetch result with the file record the fetch was made for.</summary>
public delegate void HotFixDownLoaderEvent1(HotFixEvent hotEvt, byte[]? bytes, HotFixFile hotFixFile);

/// <summary>Called once when a download has everything.</summary>
public delegate void HotFixCompletes();
