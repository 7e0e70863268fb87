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

    /// <summary>Answer normally with the full Content-Length, but drop the connection part way through the body.</summary>
    Truncate,

    /// <summary>Answer normally, with some bytes of the body inverted (same length, different content).</summary>
    Corrupt,

    /// <summary>
    /// Keep the connection open and send nothing more, until the client leaves: without kept bytes no answer at all;
    /// with them the status, the headers and that many bytes of the body.
    /// </summary>
    Stall,
}
