/*
 * Checks the host as a whole: how it assigns ports, keeps hosts apart, cleans up and validates its
 * options. The tests start and dispose hosts themselves instead of using the shared base class,
 * since several need two hosts, a failing start or an early stop. Those that need known ports take
 * them from FreePortRange. Refused options must name the setting at fault without revealing a key.
 */
using System.Net;
using System.Net.Sockets;
using KernoDevServices.Hosting;

namespace KernoDevServices.Tests;

public sealed class HostTests
{
    [Fact]
    public async Task TwoHosts_RunSideBySideOnDifferentPorts_WithSeparateState()
    {
        using var http = new HttpClient();
        await using var first = await DevServiceHost.StartAsync(DevServiceOptions.Development);
        await using var second = await DevServiceHost.StartAsync(DevServiceOptions.Development);

        first.Storage.Set("k", [1]);
        var ports = first.Services.Concat(second.Services).Select(s => s.Port).ToList();
        var loginAnswers = await Task.WhenAll(
            http.GetStringAsync(first.LoginParams.RequestUrl("1", "1")),
            http.GetStringAsync(second.LoginParams.RequestUrl("1", "1")));

        // Covers the services of both hosts together, so a port shared within one host or between
        // the two fails here.
        Assert.Equal(ports.Count, ports.Distinct().Count());
        Assert.All(ports, p => Assert.True(p > 0));
        // Each login answer must point to the statistics service of its own host, which would show
        // any address shared between them.
        Assert.Equal(first.Statistics.BaseUrl, ClientSide.ReadValue(loginAnswers[0], "ClientBiUrl"));
        Assert.Equal(second.Statistics.BaseUrl, ClientSide.ReadValue(loginAnswers[1], "ClientBiUrl"));
        Assert.Empty(second.Storage.Files);
    }

    [Fact]
    public async Task Services_BindLoopbackOnly_AndStopOnDispose()
    {
        using var http = new HttpClient();
        var host = await DevServiceHost.StartAsync(DevServiceOptions.Development);
        var url = host.LoginParams.RequestUrl("1", "1");

        // The URL check doubles as a check on the list: Services holds HTTP services only, while
        // the game server's URL starts with tcp.
        Assert.All(host.Services, s => Assert.StartsWith("http://127.0.0.1:", s.BaseUrl));
        // A success before disposal is needed, or the failure afterwards could come from a URL
        // that never worked.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(url)).StatusCode);
        await host.DisposeAsync();

        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(url));
    }

    [Fact]
    public async Task FixedPort_GivesTheServicesConsecutivePortsInServiceOrder()
    {
        var basePort = FreePortRange(DevServiceHost.ServiceOrder.Count);

        await using var host = await DevServiceHost.StartAsync(DevServiceOptions.Development with { Port = basePort });

        // The service at index i must listen on basePort + i, so changing ServiceOrder also
        // changes which port each service gets.
        Assert.Equal(DevServiceHost.ServiceOrder.Select((_, i) => basePort + i), host.Services.Select(s => s.Port));
        Assert.Equal(DevServiceHost.ServiceOrder, host.Services.Select(s => s.Name));
    }

    [Fact]
    public async Task StartOnATakenPort_FailsNamingThePort_AndReleasesWhatItBound()
    {
        var basePort = FreePortRange(DevServiceHost.ServiceOrder.Count);
        // Storage is at index 2 of the service order and statistics at index 1. Blocking the
        // storage port makes the start fail after statistics has already been bound; if the order
        // changes, these offsets must follow.
        var storagePort = basePort + 2;
        var statisticsPort = basePort + 1;
        using (var blocker = new TcpListener(IPAddress.Loopback, storagePort))
        {
            blocker.Start();

            // ThrowsAnyAsync also accepts types derived from IOException, which ThrowsAsync would
            // reject.
            var error = await Assert.ThrowsAnyAsync<IOException>(() => DevServiceHost.StartAsync(DevServiceOptions.Development with { Port = basePort }));

            Assert.Contains(storagePort.ToString(), error.Message);
        }

        // Statistics starts before storage; a failed start must not leave it listening.
        using var probe = new TcpListener(IPAddress.Loopback, statisticsPort);
        // Start throws if the port is still held, so reaching the end of the test is the actual
        // check.
        probe.Start();
        probe.Stop();
    }

    /// <summary>
    /// Each entry spoils one setting of the valid development options and gives the name with which
    /// the error must begin. Examples are a get key one character too long, a port above 65535 and
    /// a login value with a quote in it, which a reader such as ClientSide.ReadValue would take for
    /// the end of the value.
    /// </summary>
    public static TheoryData<string, DevServiceOptions> BadOptions()
    {
        var dev = DevServiceOptions.Development;
        return new TheoryData<string, DevServiceOptions>
        {
            { "Statistics.Key", dev with { Statistics = dev.Statistics with { Key = dev.Statistics.Key.ToUpperInvariant() } } },
            { "Storage.PutKey", dev with { Storage = dev.Storage with { PutKey = "short" } } },
            { "Storage.GetKey", dev with { Storage = dev.Storage with { GetKey = dev.Storage.GetKey + "x" } } },
            { "ImageCheck.UserId", dev with { ImageCheck = dev.ImageCheck with { UserId = "10000000a" } } },
            { "ImageCheck.AppId", dev with { ImageCheck = dev.ImageCheck with { AppId = "123" } } },
            { "ImageCheck.SecretId", dev with { ImageCheck = dev.ImageCheck with { SecretId = dev.ImageCheck.SecretId[..35] + "-" } } },
            { "ImageCheck.SecretKey", dev with { ImageCheck = dev.ImageCheck with { SecretKey = "" } } },
            { "LoginParams[0].Values.Client", dev with { LoginParams = [new() { Values = new() { ["Client"] = "a\"b" } }] } },
            { "Port", dev with { Port = 70000 } },
            { "Cdn.Folder", dev with { Cdn = new() { Folder = "/no/such/folder" } } },
            { "ResVersion", dev with { ResVersion = -1 } },
        };
    }

    [Theory]
    [MemberData(nameof(BadOptions))]
    public async Task BadOptions_AreRefusedNamingTheSetting_WithoutShowingSecrets(string setting, DevServiceOptions options)
    {
        // ThrowsAsync wants exactly ArgumentException, so a derived type such as
        // ArgumentNullException fails the test.
        var error = await Assert.ThrowsAsync<ArgumentException>(() => DevServiceHost.StartAsync(options));

        Assert.StartsWith(setting + ":", error.Message);
        foreach (var secret in (string[])[options.Statistics.Key, options.Storage.PutKey, options.Storage.GetKey, options.ImageCheck.SecretKey])
        {
            // Every string contains the empty string, so the case with an empty SecretKey would
            // fail the next check without this condition.
            if (secret.Length > 0)
                Assert.DoesNotContain(secret, error.Message);
        }
    }

    [Fact]
    public void FromJson_ReadsTheSameShape_AndNamesTheSourceOnErrors()
    {
        const string json = """
            {
              // comments are allowed
              "port": 0,
              "statistics": { "key": "0123456789abcdef0123456789abcdef" },
              "storage": { "putKey": "PPPPPPPPPPPPPPPPPPPP", "getKey": "GGGGGGGGGGGGGGGGGGGG" },
              "imageCheck": { "userId": "123456789", "appId": "12345678",
                              "secretId": "AKID00000000000000000000000000000000", "secretKey": "00000000000000000000000000000000" },
              "loginParams": [ { "platId": "5", "values": { "ResVersion": "2", "ClientVersion": "1" } } ]
            }
            """;

        var options = DevServiceOptions.FromJson(json, "my.json");

        Assert.Equal("PPPPPPPPPPPPPPPPPPPP", options.Storage.PutKey);
        Assert.Equal(["ResVersion", "ClientVersion"], options.LoginParams[0].Values.Keys);
        // The JSON leaves this setting out, so "*" is its default.
        Assert.Equal("*", options.LoginParams[0].DitchId);
        // The replacement shortens the key from 32 to 15 characters, "xyz" plus the 12 that
        // remain. FromJson must therefore validate the values as well as parse them, and put the
        // source name before the setting's name.
        Assert.StartsWith("my.json: Statistics.Key", Assert.Throws<FormatException>(() => DevServiceOptions.FromJson(json.Replace("0123456789abcdef0123", "xyz"), "my.json")).Message);
        Assert.StartsWith("bad.json:", Assert.Throws<FormatException>(() => DevServiceOptions.FromJson("{\"port\": \"x\"", "bad.json")).Message);
    }

    /// <summary>
    /// Finds a base port with count free ports in a row by binding them all at once, and tries up
    /// to 20 random places. The ports are released before the method returns, so they are known to
    /// be free but not reserved, and the caller should bind them right away.
    /// </summary>
    private static int FreePortRange(int count)
    {
        for (var attempt = 0; attempt < 20; attempt++)
        {
            // Below the range the system hands out for outgoing and port-0 sockets, so other tests cannot take it meanwhile.
            var port = Random.Shared.Next(20000, 32000 - count);
            // Holds only listeners that did start, because one whose Start throws is never added.
            // After a clash the finally block frees these before the next attempt, and it also
            // runs on the successful return.
            var listeners = new List<TcpListener>();
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var listener = new TcpListener(IPAddress.Loopback, port + i);
                    listener.Start();
                    listeners.Add(listener);
                }
                return port;
            }
            catch (SocketException)
            {
            }
            finally
            {
                listeners.ForEach(l => l.Stop());
            }
        }
        throw new InvalidOperationException("no free range of ports found");
    }
}
