using KernoDevServices.Hosting;

namespace KernoDevServices.Statistics;

public sealed record StatisticsOptions
{
    /// <summary>The key every report carries: 32 lowercase hexadecimal characters.</summary>
    public string Key { get; init; } = "";

    internal void Validate() =>
        OptionsCheck.Require(OptionsCheck.IsLowerHex(Key, 32), "Statistics.Key", "32 lowercase hexadecimal characters");
}
