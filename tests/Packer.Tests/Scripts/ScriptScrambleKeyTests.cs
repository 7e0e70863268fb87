/*
 * Checks how ScriptScrambleKey.Load reads the key from a settings file: 33 printable ASCII
 * characters are returned as bytes, and anything else raises a PackingException that names the
 * file. Each test writes its own settings.json into a temporary workspace first.
 */
using KernoPacker.Scripts;

namespace KernoPacker.Tests.Scripts;

public sealed class ScriptScrambleKeyTests : IDisposable
{
    private readonly Workspace _work = new();

    public void Dispose() => _work.Dispose();

    private string Settings(string json)
    {
        var path = Path.Combine(_work.Root, "settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void ThirtyThreeAsciiCharacters_AreTheKeyBytes()
    {
        var path = Settings($$"""{ "Other": 1, "ScriptScrambleKey": "{{ScriptArchive.Key}}" }""");

        Assert.Equal(ScriptArchive.KeyBytes, ScriptScrambleKey.Load(path));
    }

    /// <summary>
    /// The rows have 32, 34 and 0 characters, then two of the right length, 33, that fail only
    /// because of the é or the tab.
    /// </summary>
    [Theory]
    [InlineData("TestScrambleKey-0123456789abcdef")]
    [InlineData("TestScrambleKey-0123456789abcdef!!")]
    [InlineData("")]
    [InlineData("TestScrambleKey-0123456789abcdeé!")]
    [InlineData("TestScrambleKey-0123456789abcde\t!")]
    public void AKeyOfAnotherLengthOrNotPrintableAscii_FailsNamingTheSettingButNotItsValue(string value)
    {
        // The serializer escapes the tab and the é, so the file stays valid JSON and only the key
        // rule can reject it.
        var path = Settings(System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["ScriptScrambleKey"] = value }));

        var e = Assert.Throws<PackingException>(() => ScriptScrambleKey.Load(path));

        Assert.Contains("ScriptScrambleKey", e.Message);
        Assert.Contains(path, e.Message);
        // The empty value is left out because every string contains the empty string.
        if (value.Length > 0) Assert.DoesNotContain(value, e.Message);
    }

    [Theory]
    [InlineData("{ }")]
    [InlineData("""{ "ScriptScrambleKey": 5 }""")]
    [InlineData("[]")]
    [InlineData("{ broken")]
    public void AMissingSettingOrBrokenFile_FailsNamingTheFile(string json)
    {
        var path = Settings(json);

        var e = Assert.Throws<PackingException>(() => ScriptScrambleKey.Load(path));

        Assert.Contains(path, e.Message);
    }
}
