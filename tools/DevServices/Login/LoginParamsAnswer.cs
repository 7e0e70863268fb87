namespace KernoDevServices.Login;

/// <summary>
/// The login parameters answered for one platform/channel pair ("*" matches any id). Values are sent in this
/// order, each as a quoted string; "{login}", "{statistics}", "{storage}", "{imagecheck}" and "{cdn}" in a value
/// become the running service's base URL, "{resversion}" and "{clientversion}" the host's versions.
/// </summary>
public sealed record LoginParamsAnswer
{
    public string PlatId { get; init; } = "*";
    public string DitchId { get; init; } = "*";
    public OrderedDictionary<string, string> Values { get; init; } = [];

    internal bool Matches(string platId, string ditchId) =>
        (PlatId == "*" || PlatId == platId) && (DitchId == "*" || DitchId == ditchId);
}
