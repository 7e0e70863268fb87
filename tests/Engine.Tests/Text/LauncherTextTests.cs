/*
 * Runs real update-window texts in several languages through the tag parser, the layout generator
 * and the glyph atlas together, with the fonts from TestFonts. Generate fills the atlas while it
 * lays out a text; the tests then check the returned quads against the parsed characters, the
 * atlas pixels or the source string. The link back to the source is CharIndex, an offset that
 * still counts the characters of tags.
 */
using System.Text;
using KernoEngine.Text;

namespace KernoEngine.Tests.Text;

public class LauncherTextTests
{
    // A cross-section of every market's update-window texts, including the colour-tagged prompts.
    public static TheoryData<string> Texts => new()
    {
        "连接服务器配置......",
        "检测版本中......",
        "服务器配置连接失败,请检查您的网络情况！",
        "您有<color=#77e882>15.2MB</color>资源包需要更新，是否确定下载？",
        "当前为非WiFi网络，是否继续更新",
        "檢測版本中...",
        "您的設備磁片空間不足,請清理後繼續遊戲！",
        "您有<color=#77e882>15.2MB</color>資源包需要更新，是否確定下載？",
        "버전 확인 중...",
        "서버 연결에 실패하였습니다. 네트워크 상태를 확인하십시오!",
        "<color=#77e882>15.2MB</color>용량의 리소스가 다운로드 필요합니다.업데이트 진행하시겠습니까?",
        "Đang kiểm tra phiên bản...",
        "Đang khởi tạo thế giới kiếm hiệp...",
        "Có <color=#77e882>15.2MB</color> gói tài nguyên cần cập nhật, đồng ý tải?",
        "Cập nhật tài nguyên thất bại, muốn thử lại?！",
        "Hủy",
        "Detecting version...",
        "You have <colour=#00781f>15.2MB</colour> resource packs to update, are you sure to download them?",
        "Login to the game failed, please close the game after entering the game from the Flash center or board game icon!",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Every_visible_character_gets_a_real_glyph_with_coverage(string text)
    {
        var atlas = new GlyphAtlas();
        var layout = new TextGenerator().Generate(text, TestFonts.Settings(atlas, width: 300) with { Alignment = TextAnchor.MiddleCenter });

        Assert.False(layout.HasMissingGlyphs);
        // Parse has already dropped the tags and joined decomposed marks, so this counts what must
        // be drawn. The cast to char is enough as long as the samples stay below U+10000.
        var visible = RichTextParser.Parse(text).Count(c => !char.IsWhiteSpace((char)c.CodePoint));
        Assert.Equal(visible, layout.Glyphs.Count);
        Assert.All(layout.Glyphs, q => Assert.True(TestFonts.Coverage(atlas, q) > 0, $"glyph of char {q.CharIndex} is empty"));
        Assert.All(layout.Glyphs, q => Assert.InRange(q.Position.XMax, 0, 300));
    }

    [Fact]
    public void Market_prompt_colours_only_the_size()
    {
        const string text = "您有<color=#77e882>15.2MB</color>资源包需要更新，是否确定下载？";
        var layout = new TextGenerator().Generate(text, TestFonts.Settings(new GlyphAtlas()));
        // CharIndex can index the raw text directly because it counts tag characters too; an
        // offset into the visible text would pick the wrong letters here.
        var green = layout.Glyphs.Where(q => q.Color == new KernoEngine.Core.Color32(0x77, 0xe8, 0x82)).Select(q => text[q.CharIndex]);
        Assert.Equal("15.2MB", string.Concat(green));
    }

    [Fact]
    public void Decomposed_vietnamese_draws_the_same_glyphs_as_precomposed()
    {
        const string precomposed = "Đang kiểm tra phiên bản... Hủy";
        var decomposed = precomposed.Normalize(NormalizationForm.FormD);
        // Guards the premise: were the literal itself saved in decomposed form, both strings would
        // be equal and the comparison below would prove nothing.
        Assert.NotEqual(precomposed.Length, decomposed.Length);
        var atlas = new GlyphAtlas();
        var generator = new TextGenerator();
        var a = generator.Generate(precomposed, TestFonts.Settings(atlas));
        // Sharing one atlas gives a glyph the same place in both layouts, which makes the Uvs
        // comparable.
        var b = generator.Generate(decomposed, TestFonts.Settings(atlas));

        Assert.Equal(a.Glyphs.Select(q => (q.Position, q.Uv)), b.Glyphs.Select(q => (q.Position, q.Uv)));
        // Indices still point into the decomposed source: the "ể" cluster starts where it does there.
        var cluster = decomposed.IndexOf('e', decomposed.IndexOf('k'));
        // 'Đ' has no decomposition, so 'k' is at 5 and the bare 'e' at 7, with its two marks at 8
        // and 9.
        Assert.Contains(b.Glyphs, q => q.CharIndex == cluster);
    }
}
