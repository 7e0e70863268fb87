/// <summary>Result code of a cloud-storage write: 0 success, 1 request failed, otherwise the service's code.</summary>
public delegate void PostWebRequestEvent(int evt);

/// <summary>Result code and decoded bytes of a cloud-storage read.</summary>
public delegate void PostWebRequestWithBytes(int evt, byte[] bytes);

/// <summary>Verdict of an image check: 0 passed, 1 rejected, 2 the service cannot be reached.</summary>
public delegate void PostWebPhotoInspectEvent(int evt);

/// <summary>Reply body of a general request, or its error text.</summary>
public delegate void OnPostWebForStr(string sEnd);
