/*
 * Checks how the processor model is read from cpuinfo text, and that a device model set by hand
 * lasts until it is reset.
 */
using KernoEngine.Core;

namespace KernoEngine.Tests.Core;

public sealed class SystemInfoTests
{
    /// <summary>
    /// With several processors the first "model name" line wins. A plain "model" line does not
    /// count, so the last row gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("processor\t: 0\nvendor_id\t: AuthenticAMD\nmodel name\t: AMD EPYC 7B13\ncache size\t: 512 KB\n", "AMD EPYC 7B13")]
    [InlineData("processor : 0\nmodel name : Intel(R) Core(TM) i7\n\nprocessor : 1\nmodel name : other\n", "Intel(R) Core(TM) i7")]
    [InlineData("processor\t: 0\nmodel\t\t: 158\n", "")]
    public void ProcessorModelIsTheFirstModelNameLine(string cpuInfo, string expected) =>
        Assert.Equal(expected, SystemInfo.ProcessorModel(cpuInfo));

    [Fact]
    public void TheModelComesFromTheMachineUntilSetByHand()
    {
        try
        {
            var machine = SystemInfo.DeviceModel;
            SystemInfo.DeviceModel = "vivo V3M A";
            var set = SystemInfo.DeviceModel;
            SystemInfo.ResetDeviceModel();

            Assert.False(string.IsNullOrWhiteSpace(machine));
            Assert.Equal("vivo V3M A", set);
            Assert.Equal(machine, SystemInfo.DeviceModel);
        }
        finally
        {
            // DeviceModel is static, so it is reset here too in case a step above throws and would
            // leave the set value to other tests.
            SystemInfo.ResetDeviceModel();
        }
    }
}
