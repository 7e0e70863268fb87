/*
 * Pins the text formats of the update: reading a resource list with HotFixVersion.Read, the lines
 * HotFixFile writes back, stored file names and the size texts. The tests call the code directly
 * on strings and numbers, without a scene or an engine loop. Read reports damage through its error
 * output and the list it returns, so the tests check both together.
 */
using System.Text;

namespace Prismel.Tests.HotFix;

public sealed class UpdateFormatTests
{
    /// <summary>
    /// 32 lower-case hex digits plus ".bytes" is the form Read accepts as a name.
    /// </summary>
    const string A = "0123456789abcdef0123456789abcdef.bytes";
    const string B = "fedcba9876543210fedcba9876543210.bytes";

    static HotFixVersion Read(string text, out bool sawMaJia, out string? error) => HotFixVersion.Read(Encoding.UTF8.GetBytes(text), out sawMaJia, out error);

    [Fact]
    public void AListWithOptionalFieldsAbsentReadsAsCompleteWithDefaults()
    {
        // The header is version and completeness, then a line needs Name, MD5 and Size; the four
        // fields after those fall back to False, 0, 0 and False.
        var list = Read($"1001457,True\n{A},d41d8cd98f00b204e9800998ecf8427e,10\n", out var sawMaJia, out var error);
        Assert.Null(error);
        Assert.False(sawMaJia);
        Assert.Equal((1001457, true), (list.ResVersion, list.IsResFull));
        var file = Assert.Single(list.Files);
        Assert.Equal((A, "d41d8cd98f00b204e9800998ecf8427e", 10, false, 0, 0, false), (file.Name, file.MD5, file.Size, file.Local, file.Level, file.RoleLv, file.IsMaJia));
        Assert.Same(file, list.ResFileByName[A]);
    }

    [Fact]
    public void AllFieldsAreReadTheFirstLineOfANameWinsAndBlankLinesAreSkipped()
    {
        // The second line for A (m2) is dropped without an error. In the last column 1 reads as
        // IsMaJia and 2 does not.
        var list = Read($"7,false\n{A},m1,1,True,3,5,1\n\n{A},m2,2\n{B},m3,3,False,0,0,2\n", out var sawMaJia, out var error);
        Assert.Null(error);
        Assert.True(sawMaJia);
        Assert.Equal((7, false), (list.ResVersion, list.IsResFull));
        Assert.Equal([A, B], list.Files.Select(f => f.Name));
        var a = list.ResFileByName[A];
        Assert.Equal(("m1", true, 3, 5, true), (a.MD5, a.Local, a.Level, a.RoleLv, a.IsMaJia));
        Assert.False(list.ResFileByName[B].IsMaJia);
    }

    [Theory]
    [InlineData("1001457,True\nX0,m,1\nX1,m\n", "field 'Size' is missing")]
    [InlineData("1001457,True\nX0,m,1\nX1,m,ten\n", "'Size' is not a whole number")]
    [InlineData("1001457,True\nX0,m,1\nX1,m,1,yes\n", "'Local' is not True or False")]
    [InlineData("1001457,True\nX0,m,1\n../../etc/passwd,m,1\n", "not a stored file name")]
    [InlineData("1001457,True\nX0,m,1\nsub/0123456789abcdef0123456789abcde.bytes,m,1\n", "not a stored file name")]
    [InlineData("1001457,True\nX0,m,1\n0123456789ABCDEF0123456789ABCDEF.bytes,m,1\n", "not a stored file name")]
    public void ADamagedLineKeepsTheFilesBeforeItAndMakesTheListVersionZeroIncomplete(string text, string cause)
    {
        var list = Read(text.Replace("X0", A).Replace("X1", B), out _, out var error);
        Assert.Contains(cause, error);
        Assert.Contains("line 3", error);
        // The header said 1001457,True, yet version 0 and incomplete are returned, so a damaged
        // list cannot pass for a finished version.
        Assert.Equal((0, false), (list.ResVersion, list.IsResFull));
        Assert.Equal([A], list.Files.Select(f => f.Name));
    }

    /// <summary>
    /// In turn: a version that is no number, a missing completeness flag, and a flag that is
    /// neither True nor False.
    /// </summary>
    [Theory]
    [InlineData("abc,True\n")]
    [InlineData("5\n")]
    [InlineData("5,maybe\n")]
    public void ADamagedHeaderReadsAsTheEmptyList(string text)
    {
        var list = Read(text, out _, out var error);
        Assert.NotNull(error);
        Assert.Equal((0, false, 0), (list.ResVersion, list.IsResFull, list.Files.Count));
    }

    /// <summary>
    /// Null bytes mean there is no list, which the null error tells apart from a damaged header
    /// giving the same empty list.
    /// </summary>
    [Fact]
    public void NoBytesReadAsTheEmptyListWithoutError()
    {
        var list = HotFixVersion.Read(null, out _, out var error);
        Assert.Null(error);
        Assert.Equal((0, false, 0), (list.ResVersion, list.IsResFull, list.Files.Count));
    }

    /// <summary>
    /// Units step by 1024. KB and MB show one decimal at most and drop a zero, while GB keeps two.
    /// The unit is chosen before rounding: 1048575 is one byte short of 1 MB, so it shows as
    /// 1024KB.
    /// </summary>
    [Theory]
    [InlineData(0, "0B")]
    [InlineData(-5, "0B")]
    [InlineData(1023, "1023B")]
    [InlineData(1536, "1.5KB")]
    [InlineData(1024, "1KB")]
    [InlineData(1048575, "1024KB")]
    [InlineData(1572864, "1.5MB")]
    [InlineData(1363149, "1.3MB")]
    [InlineData(3221225472, "3.00GB")]
    [InlineData(1610612736, "1.50GB")]
    public void SizeTexts(double size, string text) => Assert.Equal(text, HotFixManager.GetSizeString(size));

    [Theory]
    [InlineData("Version", "2af72f100c356273d46284f6fd1dfc08.bytes")]
    [InlineData("VERSION", "2af72f100c356273d46284f6fd1dfc08.bytes")]
    [InlineData("Version_Cache", "69974a7d3e4272bf2cf94b0ba4ada08e.bytes")]
    public void StoredNamesAreTheMd5OfTheLowerCasedName(string logical, string stored)
    {
        Assert.Equal(stored, ABDLManager.GetStringByMd5(logical));
        Assert.True(ABDLManager.IsStoredName(stored));
    }

    [Fact]
    public void WorkingListLinesCarryTheFieldsOfTheirKind()
    {
        // KeptLine writes seven fields for the IsMaJia file and five for the plain one, while
        // DownloadedLine stops at Level even for the former. PlayedLine holds the three required
        // fields, so reading it back yields Local False and Level 0.
        var skin = new HotFixFile { Name = A, MD5 = "m", Size = 4, Local = true, Level = 2, RoleLv = 9, IsMaJia = true };
        var plain = new HotFixFile { Name = B, MD5 = "n", Size = 5 };
        Assert.Equal($"{A},m,4,True,2,9,1", skin.KeptLine());
        Assert.Equal($"{B},n,5,False,0", plain.KeptLine());
        Assert.Equal($"{A},m,4,True,2", skin.DownloadedLine());
        Assert.Equal($"{B},n,5", plain.PlayedLine());
    }
}
