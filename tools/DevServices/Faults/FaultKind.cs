namespace KernoDevServices.Faults;

public enum FaultKind
{
    /// <summary>Wait, then answer normally.</summary>
    Delay,

    /// <summary>Answer with an HTTP error status.</summary>
    Status,

    /// <summary>Drop the connection without an answer.</summary>
    Reset,

    /// <summary>Answer with text the client cannot read (the service's own malformed form unless a body is given).</summary>
    Malformed,
}
