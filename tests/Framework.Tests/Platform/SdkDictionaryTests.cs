/*
 * Checks how "name,value" text is split, stored and read back through the bridge, and where UserID
 * is kept. UserID goes to the settings store without SDK login and to the bridge's own dictionary
 * with it.
 */
namespace KernoFramework.Tests.Platform;

[Collection("SDK")]
public sealed class SdkDictionaryTests
{
    [Theory]
    [InlineData("AppConfig,12-345", "AppConfig", "12-345")]
    [InlineData("Notice,a,b,c", "Notice", "a,b,c")]
    [InlineData("AskRight", "AskRight", "")]
    [InlineData("AskRight,", "AskRight", "")]
    public void NameValueTextIsSplitAtTheFirstComma(string text, string name, string value)
    {
        using var sdk = new SdkFixture();
        // An old value is stored first, because a name never set also reads as empty text and
        // would hide a missed overwrite.
        sdk.Bridge.SetDic(name + ",old");
        sdk.Bridge.SetDic(text);
        Assert.Equal(value, sdk.Bridge.GetDic(name));
    }

    /// <summary>
    /// In ",AskRight,1" the first comma is at position 0, so the name is empty and the text is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData(",AskRight,1")]
    [InlineData("")]
    public void TextWithoutANameChangesNothing(string text)
    {
        using var sdk = new SdkFixture();
        sdk.Bridge.SetDic("AskRight,1");
        sdk.Bridge.SetDic(text);
        Assert.Equal("1", sdk.Bridge.GetDic("AskRight"));
        Assert.Equal("", sdk.Bridge.GetDic(""));
    }

    [Fact]
    public void UnknownNamesReadAsEmptyText()
    {
        using var sdk = new SdkFixture();
        Assert.Equal("", sdk.Bridge.GetDic("IsShowRequirePorgress"));
    }

    [Fact]
    public void WithoutSdkLoginTheUserIdLivesInTheSettingsStore()
    {
        using var sdk = new SdkFixture();
        sdk.Bridge.SetDic("UserID,u-17");
        Assert.Equal("u-17", sdk.Settings.GetString("UserID"));
        Assert.Equal(1, sdk.Bridge.SdkLoginType);

        // A new bridge on the same store starts with its own dictionary, so the value must come
        // from the settings.
        var later = new SDKForWin(sdk.Dialog, sdk.Settings, sdk.Folder);
        Assert.Equal("u-17", later.GetDic("UserID"));
    }

    [Fact]
    public void WithSdkLoginTheUserIdLivesInTheDictionaryAndTheSdkIsAskedOnce()
    {
        using var sdk = new SdkFixture();
        var java = new RecordingJavaSdk(sdkLogin: true);
        var bridge = new SDKForAndroid(() => java, sdk.Settings);
        // The type is 0 until the SDK has been asked, then 1 without SDK login or 2 with it.
        Assert.Equal(0, bridge.SdkLoginType);

        bridge.SetDic("UserID,sdk-user");
        Assert.Equal("sdk-user", bridge.GetDic("UserID"));
        Assert.Equal("", sdk.Settings.GetString("UserID"));
        Assert.Equal(2, bridge.SdkLoginType);
        Assert.True(bridge.IsSdkLogin());
        // Three uses of the login state lead to one query, so the answer is remembered.
        Assert.Equal(["IsSdkLogin"], java.Calls);
    }

    [Fact]
    public void ScriptsSetSharedValuesThroughTheCommandChannel()
    {
        using var sdk = new SdkFixture();
        sdk.Bridge.AfSdk_Event("SetDic,IsShowRequirePorgress,true");
        Assert.Equal("true", sdk.Bridge.GetDic("IsShowRequirePorgress"));
    }
}
