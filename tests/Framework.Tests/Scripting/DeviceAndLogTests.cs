/*
 * Checks where the device identifier comes from and which log lines the switch lets through. Both
 * depend on static settings, so the class joins the StaticState collection and resets them before
 * each test. A stored identifier is used first; without one, IsDeviceOld chooses between the
 * engine's identifier and a generated one.
 */
using System.Text.RegularExpressions;
using KernoEngine.Core;

namespace Prismel.Tests.Scripting;

[Collection(StaticState.Name)]
public sealed class DeviceAndLogTests
{
    public DeviceAndLogTests()
    {
        StaticState.Reset();
        // A stored identifier wins over the other sources, so one left by an earlier run would
        // hide what these tests check.
        Application.Settings.DeleteKey("DeviceID");
    }

    [Fact]
    public void GeneratedIdentifierJoinsIdsSecondsAndRandomAndNeverChanges()
    {
        AssetDataPath.IsDeviceOld = false;
        (ServerConfig.PlatId, ServerConfig.DitchId) = ("12", "345");

        var id = GameUtils.GetDeviceID();

        var match = Regex.Match(id, @"^12_345_(\d+)_(\d+)$");
        Assert.True(match.Success, id);
        // The middle part is the current time in seconds; the lower bound leaves 5 s for a slow
        // run.
        Assert.InRange(long.Parse(match.Groups[1].Value), GameUtils.GetTime1970() - 5, GameUtils.GetTime1970());
        Assert.InRange(int.Parse(match.Groups[2].Value), 1, 99999);
        Assert.Equal(id, Application.Settings.GetString("DeviceID"));
        // Either change would give a different identifier if it were worked out again, so getting
        // the same one shows the stored value is used.
        ServerConfig.PlatId = "99";
        AssetDataPath.IsDeviceOld = true;
        Assert.Equal(id, GameUtils.GetDeviceID());
    }

    [Fact]
    public void OldDevicesUseTheEngineIdentifier()
    {
        var id = GameUtils.GetDeviceID();

        Assert.Matches("^[0-9a-f]{40}$", id);
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, id);
    }

    [Fact]
    public void StoredIdentifierWins()
    {
        Application.Settings.SetString("DeviceID", "kept");

        Assert.Equal("kept", GameUtils.GetDeviceID());
    }

    [Fact]
    public void InformationLinesNeedTheLogSwitchErrorsDoNot()
    {
        // A unique marker keeps log lines from tests running at the same time out of the capture.
        var marker = Guid.NewGuid().ToString("N");
        using var log = new LogCapture(marker);

        L.Log("off " + marker);
        AssetDataPath.IsLog = true;
        L.Log("on " + marker);
        AssetDataPath.IsLog = false;
        L.LogError("error " + marker);

        Assert.Equal([("on " + marker, LogType.Log), ("error " + marker, LogType.Error)], log.Lines);
    }
}
