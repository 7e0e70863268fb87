/*
 * Checks font loading, metrics, lookup and fallback against real fonts installed on the machine.
 * The first tests load a Font from bytes or a path and read its faces and metrics. The later ones
 * go through FontLibrary, which finds fonts by file or family name and builds chains, where
 * Resolve picks the font that covers a character. The results depend on the DejaVu and WenQuanYi
 * fonts being present in the system folders.
 */
using KernoEngine.Core;
using KernoEngine.Text;

namespace KernoEngine.Tests.Text;

public class FontTests
{
    [Fact]
    public void Each_face_of_a_collection_loads()
    {
        var data = File.ReadAllBytes(TestFonts.MicroHei);
        // The collection holds two faces, so indices 0 and 1 are valid; the failure test below
        // relies on 5 being out of range.
        Assert.Equal(2, Font.CountFaces(data));
        using var first = Font.FromBytes(data, 0, TestFonts.MicroHei);
        using var second = Font.FromBytes(data, 1, TestFonts.MicroHei);

        Assert.NotEqual(first.FamilyName, second.FamilyName);
        Assert.Equal(1, second.FaceIndex);
        Assert.True(second.HasGlyph('版'));
        // The second face is the monospaced one: Latin letters are as wide as each other.
        Assert.Equal(second.GetAdvance(second.GetGlyphIndex('i'), 20), second.GetAdvance(second.GetGlyphIndex('W'), 20));
        Assert.NotEqual(first.GetAdvance(first.GetGlyphIndex('i'), 20), first.GetAdvance(first.GetGlyphIndex('W'), 20));
    }

    [Fact]
    public void Bad_files_fail_with_the_file_and_the_cause()
    {
        // A unique name keeps parallel runs from sharing the file. Its hundred zero bytes exist on
        // disk but hold no font, so the failure comes from parsing, not from a missing path.
        var junk = Path.Combine(Path.GetTempPath(), $"junk-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(junk, new byte[100]);
        try
        {
            var notFont = Assert.Throws<FontLoadException>(() => Font.Load(junk));
            Assert.Contains(junk, notFont.Message);
            Assert.Equal(junk, notFont.FontSource);
        }
        finally { File.Delete(junk); }

        var face = Assert.Throws<FontLoadException>(() => Font.Load(TestFonts.MicroHei, 5));
        Assert.Contains("face index 5", face.Message);
        Assert.Throws<FontLoadException>(() => Font.Load("/no/such/font.ttf"));
    }

    [Fact]
    public void Metrics_scale_with_size_and_bold_faces_are_flagged()
    {
        var regular = TestFonts.Library.Find("DejaVuSans")!;
        var bold = TestFonts.Library.Find("DejaVuSans-Bold")!;
        Assert.False(regular.IsBold);
        Assert.True(bold.IsBold);
        var m10 = regular.GetVerticalMetrics(10);
        var m20 = regular.GetVerticalMetrics(20);
        // Metrics scale linearly and are not rounded to whole pixels, so doubling the size doubles
        // them to within the tolerance.
        Assert.Equal(2 * m10.Ascent, m20.Ascent, 1e-4f);
        Assert.InRange(m20.Ascent + m20.Descent, 18, 26);
        var a = regular.GetGlyphIndex('A');
        Assert.Equal(2 * regular.GetAdvance(a, 10), regular.GetAdvance(a, 20), 1e-4f);
        // Negative kerning draws the pair together; A and V slope the same way and are a classic
        // case.
        Assert.True(regular.GetKerning(regular.GetGlyphIndex('A'), regular.GetGlyphIndex('V'), 20) < 0);
    }

    [Fact]
    public void Library_finds_by_file_name_and_family_name_and_prefers_earlier_folders()
    {
        var library = new FontLibrary(["/usr/share/fonts/truetype/wqy", "/usr/share/fonts/truetype/dejavu"]);
        Assert.Equal(TestFonts.DejaVuSans, library.FindFile("DejaVuSans.ttf"));
        // Lookup ignores case and the file extension.
        Assert.Equal(TestFonts.DejaVuSans, library.FindFile("dejavusans"));
        Assert.Equal("DejaVu Sans", library.Find("DejaVu Sans")!.FamilyName);
        // A file name and a family name must lead to the same Font object, not to two loaded
        // copies.
        Assert.Same(library.Find("wqy-microhei"), library.Find("WenQuanYi Micro Hei"));

        var copy = Directory.CreateTempSubdirectory();
        try
        {
            File.Copy(TestFonts.DejaVuSans, Path.Combine(copy.FullName, "DejaVuSans.ttf"));
            // The name was already looked up above, so adding a folder in front must also override
            // that earlier answer.
            library.AddSearchPath(copy.FullName, first: true);
            Assert.StartsWith(copy.FullName, library.FindFile("DejaVuSans"));
        }
        finally { copy.Delete(true); }
    }

    [Fact]
    public void Missing_fonts_are_logged_once_and_the_chain_keeps_what_exists()
    {
        var errors = new List<string>();
        void OnLog(string text, string stack, LogType type)
        {
            // Log.MessageReceived is static, so messages from other tests can arrive here too. The
            // name filter keeps them out, and the lock guards the list if they come from another
            // thread.
            if (type == LogType.Error && text.Contains("NoSuchFont")) lock (errors) errors.Add(text);
        }
        Log.MessageReceived += OnLog;
        try
        {
            var library = new FontLibrary(FontLibrary.SystemFontFolders());
            // The missing font is named twice, yet must cause one error and take no entry; the one
            // real font remains.
            var chain = library.CreateChain([new FontChainSpec("NoSuchFont"), new FontChainSpec("wqy-microhei"), new FontChainSpec("NoSuchFont")]);
            Assert.Single(chain.Entries);
            Assert.Single(errors);
            Assert.False(chain.Resolve('中', false).IsMissing);
        }
        finally { Log.MessageReceived -= OnLog; }
    }

    [Fact]
    public void Default_chain_covers_latin_vietnamese_cjk_and_hangul_and_picks_bold_faces()
    {
        var chain = TestFonts.Chain;
        foreach (var cp in "AĐểữ中檢한글，")
            Assert.False(chain.Resolve(cp, false).IsMissing, $"U+{(int)cp:X4} has no font");
        var latinBold = chain.Resolve('A', true);
        Assert.True(latinBold.Font!.IsBold);
        // Latin has a real bold face, so no thickening is needed. The CJK font has none, so its
        // regular face is used with synthetic bold.
        Assert.False(latinBold.SyntheticBold);
        var cjkBold = chain.Resolve('中', true);
        Assert.True(cjkBold.SyntheticBold);
        // U+10FFFD is a private-use code point that none of the chain's fonts cover, which shows
        // how Resolve reports failure.
        Assert.True(chain.Resolve(0x10FFFD, false).IsMissing);
    }

    [Fact]
    public void A_named_chain_puts_the_font_first_and_falls_back_to_the_default()
    {
        var library = new FontLibrary(FontLibrary.SystemFontFolders());
        var serif = library.GetChain("DejaVuSerif");
        Assert.Equal("DejaVu Serif", serif.Primary!.FamilyName);
        Assert.True(serif.Entries[0].Bold!.IsBold);
        // After the named font, the chain continues with the default entries in their own order,
        // which is how a serif Latin font can still resolve '中'.
        Assert.Equal(library.DefaultChain.Entries, serif.Entries.Skip(1));
        Assert.False(serif.Resolve('中', false).IsMissing);
        // Chains are cached without regard to case. An unknown name or null gives the default
        // chain itself, not a copy.
        Assert.Same(serif, library.GetChain("dejavuserif"));
        Assert.Same(library.DefaultChain, library.GetChain("NoSuchFontAtAll"));
        Assert.Same(library.DefaultChain, library.GetChain(null));
    }
}
