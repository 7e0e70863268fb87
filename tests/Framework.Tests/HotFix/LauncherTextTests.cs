/*
 * Checks the launcher's built-in text tables, which LanguageConfig.ForMarket picks by market
 * number, and the lookup through L.Language, which also fills placeholders. The lookup uses the
 * static channel status, so the constructor resets static state before each test and the class
 * stays in the StaticState collection.
 */
namespace Prismel.Tests.HotFix;

[Collection(StaticState.Name)]
public sealed class LauncherTextTests
{
    public LauncherTextTests() => StaticState.Reset();

    const string DefaultKey19 = "当前为非WiFi网络，是否继续更新";

    /// <summary>
    /// Market 99 has no table of its own and gets the same texts as market 1. Markets 3 and 5
    /// translate the title but keep the default text for key 19.
    /// </summary>
    [Theory]
    [InlineData(1, "更新提示", DefaultKey19, false)]
    [InlineData(99, "更新提示", DefaultKey19, false)]
    [InlineData(2, "更新提示", "當前為非WiFi網絡，是否繼續更新", false)]
    [InlineData(3, "업데이트알림", DefaultKey19, false)]
    [InlineData(5, "Nhắc nhở cập nhật", DefaultKey19, false)]
    [InlineData(14, "Update Tip", "exit game?", true)]
    public void EachMarketHasItsTitleItsKey19AndOnlyEnglishHas102(int market, string title, string key19, bool has102)
    {
        var texts = LanguageConfig.ForMarket(market);

        Assert.Equal(title, texts[15]);
        Assert.Equal(key19, texts[19]);
        Assert.Equal(has102, texts.ContainsKey(102));
        // The exact key set is 1 to 19, 100 and 101, which is 21 keys, and 22 for market 14 with
        // its key 102.
        int[] keys = [.. Enumerable.Range(1, 19), 100, 101, .. has102 ? [102] : Array.Empty<int>()];
        Assert.Equal(keys, texts.Keys.Order());
        Assert.All(texts.Values, t => Assert.False(string.IsNullOrEmpty(t)));
    }

    [Fact]
    public void DefaultMarketPromptGetsTheSizeInsideItsColourTags()
    {
        // The lookups below read the table of this channel, so its value is confirmed first.
        Assert.Equal(1, AssetDataPath.ChannelStatus);
        Assert.Equal("您有<color=#77e882>15.2MB</color>资源包需要更新，是否确定下载？", L.Language(12, "15.2MB"));
        Assert.Equal("资源更新", L.Language(13));
    }

    [Fact]
    public void ParametersReplaceEveryPlaceholderInIncreasingOrder()
    {
        // Key 12 has one "$1"; a parameter that brings in "$2" is filled by the next parameter.
        Assert.Equal("您有<color=#77e882>1 of 2</color>资源包需要更新，是否确定下载？", L.Language(12, "1 of $2", "2"));
        // Without parameters the placeholder stays in the text as it is.
        Assert.Contains("$1", L.Language(12));
    }

    [Fact]
    public void AKeyMissingFromTheTableFailsNamingTheKey()
    {
        // Key 102 exists only in the table of market 14, and the default market is in force here.
        var e = Assert.Throws<KeyNotFoundException>(() => L.Language(102));
        Assert.Contains("102", e.Message);
    }
}
