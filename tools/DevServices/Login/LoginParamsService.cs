/*
 * Serves the client's start-up parameters from a list of configured answers. HandleAsync checks
 * the path, reads both ids with TryReadIds, picks an answer with Find and lets Resolve fill in the
 * placeholders as the JSON is written. WriteMalformedAsync takes the same route but produces a
 * form the client must refuse. The service address map is kept by reference and consulted for each
 * request, whereas the version texts are fixed at construction.
 */
using System.Globalization;
using KernoDevServices.Hosting;
using Microsoft.AspNetCore.Http;

namespace KernoDevServices.Login;

/// <summary>
/// "/login/getLoginParams?plat_id=P&amp;ditch_id=D": the parameters the client reads at start-up. Its base URL is
/// the market origin the client's settings hold.
/// </summary>
public sealed class LoginParamsService : HttpDevService
{
    public const string ServiceName = "login";
    public const string RequestPath = "/login/getLoginParams";

    private readonly IReadOnlyList<LoginParamsAnswer> _answers;
    private readonly IReadOnlyDictionary<string, string> _serviceUrls;
    private readonly (string Placeholder, string Value)[] _versions;

    /// <param name="serviceUrls">Base URL per service name, for the placeholders in the answers; read per request.</param>
    public LoginParamsService(DevServiceOptions options, IReadOnlyDictionary<string, string> serviceUrls)
        : base(ServiceName, options)
    {
        _answers = options.LoginParams;
        _serviceUrls = serviceUrls;
        // These placeholders include their braces; the names in _serviceUrls get theirs during
        // replacement.
        _versions =
        [
            ("{resversion}", options.ResVersion.ToString(CultureInfo.InvariantCulture)),
            ("{clientversion}", options.ClientVersion.ToString(CultureInfo.InvariantCulture)),
        ];
    }

    public override string BaseUrl => Origin;

    /// <summary>The full request address for a platform/channel pair, as the client builds it.</summary>
    public string RequestUrl(string platId, string ditchId) => $"{Origin}{RequestPath}?plat_id={platId}&ditch_id={ditchId}";

    protected override Task HandleAsync(HttpContext context)
    {
        if (context.Request.Path != RequestPath)
            return WriteTextAsync(context, StatusCodes.Status404NotFound, $"no such path: {context.Request.Path}");
        if (!TryReadIds(context, out var platId, out var ditchId, out var missing))
            return WriteTextAsync(context, StatusCodes.Status400BadRequest, $"missing query parameter {missing}");

        var answer = Find(platId, ditchId);
        if (answer is null)
        {
            Log($"no login parameters for plat_id {platId} and ditch_id {ditchId}");
            return WriteTextAsync(context, StatusCodes.Status404NotFound,
                LoginParamsJson.Write([new("error", $"no login parameters for plat_id {platId} and ditch_id {ditchId}")]),
                "application/json; charset=utf-8");
        }
        return WriteTextAsync(context, StatusCodes.Status200OK, LoginParamsJson.Write(Resolve(answer)), "application/json; charset=utf-8");
    }

    protected override Task WriteMalformedAsync(HttpContext context)
    {
        // The result is ignored on purpose of the fault: a missing id arrives as "", which an
        // answer with "*" for that id still matches.
        TryReadIds(context, out var platId, out var ditchId, out _);
        var answer = Find(platId, ditchId);
        // With a match, whole numbers lose their quotes, so "5" is written as 5. Without one, the
        // text breaks off after the first key.
        var text = answer is null ? "{\"ResVersion\":" : LoginParamsJson.Write(Resolve(answer), unquoteNumbers: true);
        return WriteTextAsync(context, StatusCodes.Status200OK, text, "application/json; charset=utf-8");
    }

    /// <summary>
    /// The first match wins, so list order matters: an answer with "*" for both ids hides every
    /// answer after it.
    /// </summary>
    private LoginParamsAnswer? Find(string platId, string ditchId) => _answers.FirstOrDefault(a => a.Matches(platId, ditchId));

    /// <summary>
    /// Runs lazily while the JSON writer enumerates the pairs. Keys are passed through unchanged,
    /// and the configured answer is not modified.
    /// </summary>
    private IEnumerable<KeyValuePair<string, string>> Resolve(LoginParamsAnswer answer) =>
        answer.Values.Select(pair => new KeyValuePair<string, string>(pair.Key, ResolvePlaceholders(pair.Value)));

    private string ResolvePlaceholders(string value)
    {
        if (!value.Contains('{'))
            return value;
        // Names are matched with exact case, and a placeholder that has no entry stays in the
        // value as written.
        foreach (var (name, url) in _serviceUrls)
            value = value.Replace("{" + name + "}", url, StringComparison.Ordinal);
        foreach (var (placeholder, version) in _versions)
            value = value.Replace(placeholder, version, StringComparison.Ordinal);
        return value;
    }

    /// <summary>
    /// Treats an absent parameter and an empty one alike and reports the first that is missing:
    /// "?plat_id=1&amp;ditch_id=" gives "ditch_id". Both ids are set to non-null strings even when
    /// it returns false, which WriteMalformedAsync relies on.
    /// </summary>
    private static bool TryReadIds(HttpContext context, out string platId, out string ditchId, out string missing)
    {
        var query = RawQuery.Parse(context.Request.QueryString.Value);
        platId = query.GetValueOrDefault("plat_id", "");
        ditchId = query.GetValueOrDefault("ditch_id", "");
        missing = platId.Length == 0 ? "plat_id" : ditchId.Length == 0 ? "ditch_id" : "";
        return missing.Length == 0;
    }
}
