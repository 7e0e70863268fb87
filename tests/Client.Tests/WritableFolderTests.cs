/*
 * Checks that WritableFolder.Refusal gives null for a folder that takes files, creating it if
 * missing, and otherwise a message naming the folder.
 */
namespace KernoClient.Tests;

public sealed class WritableFolderTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("kerno-writable-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void AMissingFolder_IsCreated_AndKeepsNoProbeFile()
    {
        var data = Path.Combine(_folder, "new", "data");

        Assert.Null(WritableFolder.Refusal(data, "data folder"));
        // Listing a missing folder throws, so this also proves that the folder was made.
        Assert.Empty(Directory.EnumerateFileSystemEntries(data));
    }

    [Theory]
    [InlineData("/proc")]
    [InlineData("{folder}/file")]
    [InlineData("{folder}/file/below")]
    public void AFolderThatTakesNoFiles_IsRefusedByName(string path)
    {
        // A plain file stands where a folder is wanted: one case names it, another goes through
        // it.
        File.WriteAllText(Path.Combine(_folder, "file"), "");
        path = path.Replace("{folder}", _folder);

        Assert.StartsWith($"data folder '{path}' is not writable (", WritableFolder.Refusal(path, "data folder"));
    }
}
