using System.Text.Json;
using System.Text.Json.Serialization;
using KernoDevServices.Cdn;
using KernoDevServices.GameServer;
using KernoDevServices.ImageCheck;
using KernoDevServices.Login;
using KernoDevServices.Statistics;
using KernoDevServices.Storage;

namespace KernoDevServices.Hosting;

/// <summary>Everything the services need to know: ports, limits, the shared secrets and the answers to give.</summary>
public sealed record DevServiceOptions
{
    /// <summary>
    /// 0: every service on a free port. Otherwise the services take consecutive ports from this one, in the order
    /// of <see cref="DevServiceHost.ServiceOrder"/>.
    /// </summary>
    public int Port { get; init; }

    /// <summary>Largest request body any service accepts; larger requests get 413.</summary>
    public long MaxBodyBytes { get; init; } = 8 * 1024 * 1024;

    public StatisticsOptions Statistics { get; init; } = new();
    public StorageOptions Storage { get; init; } = new();
    public ImageCheckOptions ImageCheck { get; init; } = new();
    public CdnOptions Cdn { get; init; } = new();
    public GameOptions Game { get; init; } = new();

    /// <summary>The resource version the update server offers; answered where a login value holds "{resversion}".</summary>
    public int ResVersion { get; init; } = 1001457;

    /// <summary>The newest application version; answered where a login value holds "{clientversion}".</summary>
    public int ClientVersion { get; init; } = 1;

    /// <summary>Answers of the login-parameter service; the first entry matching the request's ids is used.</summary>
    public List<LoginParamsAnswer> LoginParams { get; init; } = [];

    /// <summary>Receives one line per notable event (faults, refused requests); never secrets.</summary>
    [JsonIgnore]
    public Action<string>? Log { get; init; }

    /// <summary>
    /// The development values, equal to those of the client's development settings file (content/settings.json);
    /// the embedded client default takes the secrets from the client's own settings instead.
    /// </summary>
    public static DevServiceOptions Development => new()
    {
        Statistics = new StatisticsOptions { Key = "fa2940c96caf4097d863cc01deba6526" },
        Storage = new StorageOptions { PutKey = "KernoDevStoragePut01", GetKey = "KernoDevStorageGet01" },
        ImageCheck = new ImageCheckOptions
        {
            UserId = "100000001",
            AppId = "10000001",
            SecretId = "AKIDkernodev000000000000000000000000",
            SecretKey = "kernodevsecretkey000000000000001",
        },
        LoginParams =
        [
            new LoginParamsAnswer
            {
                Values = new OrderedDictionary<string, string>
                {
                    ["ResVersion"] = "{resversion}",
                    ["ClientVersion"] = "{clientversion}",
                    ["Resource"] = "{cdn}",
                    ["Client"] = "{login}/download",
                    ["UpdateNotice"] = "{login}/notice",
                    ["ServerList"] = "{login}/serverlist",
                    ["ClientBiUrl"] = "{statistics}",
                    ["RoleList"] = "{login}/rolelist",
                    ["ClientMsgUrl"] = "{login}/message",
                    ["PostWebRequestURL"] = "{storage}",
                    ["flags"] = "0",
                    ["protocol_checkbox"] = "1",
                    ["user_protocol_url"] = "{login}/agreement",
                    ["privacy_protocol_url"] = "{login}/privacy",
                },
            },
        ],
    };

    /// <summary>Reads options written as JSON (property names as here, any case); <paramref name="source"/> names the text in errors.</summary>
    public static DevServiceOptions FromJson(string json, string source)
    {
        DevServiceOptions? options;
        try
        {
            options = JsonSerializer.Deserialize<DevServiceOptions>(json, JsonOptions);
        }
        catch (JsonException exception)
        {
            throw new FormatException($"{source}: {exception.Message}", exception);
        }
        if (options is null)
            throw new FormatException($"{source}: expected a JSON object");
        try
        {
            options.Validate();
        }
        catch (ArgumentException exception)
        {
            throw new FormatException($"{source}: {exception.Message}", exception);
        }
        return options;
    }

    /// <summary>Throws <see cref="ArgumentException"/> naming the first setting of the wrong form.</summary>
    public void Validate()
    {
        OptionsCheck.Require(Port is 0 or (> 0 and <= 65535 - 8), "Port", "0 or a port number with room for the services after it");
        OptionsCheck.Require(MaxBodyBytes > 0, "MaxBodyBytes", "a positive size");
        OptionsCheck.Require(ResVersion >= 0, "ResVersion", "a version number (0 or more)");
        OptionsCheck.Require(ClientVersion >= 0, "ClientVersion", "a version number (0 or more)");
        OptionsCheck.Require(Statistics is not null && Storage is not null && ImageCheck is not null && Cdn is not null && Game is not null && LoginParams is not null,
            "Statistics, Storage, ImageCheck, Cdn, Game, LoginParams", "present");
        Statistics!.Validate();
        Storage!.Validate();
        ImageCheck!.Validate();
        Cdn!.Validate();
        Game!.Validate();
        for (var i = 0; i < LoginParams!.Count; i++)
        {
            var answer = LoginParams[i];
            OptionsCheck.Require(answer is { PlatId.Length: > 0, DitchId.Length: > 0, Values: not null },
                $"LoginParams[{i}]", "PlatId, DitchId and Values");
            foreach (var (key, value) in answer.Values!)
                OptionsCheck.Require(value is not null && !value.Contains('"') && !value.Contains('\\'),
                    $"LoginParams[{i}].Values.{key}", "a value without double quotes or backslashes (the client reads up to the next quote)");
        }
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };
}
