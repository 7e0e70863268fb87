namespace KernoDevServices.GameServer.Bots;

/// <summary>
/// What the bots say, each in its own language as players of one server would: a greeting, a line with a link to
/// an item ("item:ID", the client shows its own name for the item) and an animated sticker (a quad of the sticker's
/// first sprite id, its frame count and frame time). Unknown names greet in English.
/// </summary>
public static class BotLines
{
    private static readonly Dictionary<string, string[]> ByName = new(StringComparer.Ordinal)
    {
        ["Lina"] = ["Hi everyone!", "Who needs an <a href=item:1001>[Iron Sword]</a>?", Sticker(4000, 3)],
        ["Borin"] = ["안녕하세요!", "<a href=item:1002>[Healing Potion]</a> 팔아요", Sticker(4010, 4)],
        ["Mei"] = ["大家好！", "刚拿到 <a href=item:1003>[Jade Ring]</a>", Sticker(4010, 4)],
        ["Tuan"] = ["Xin chào mọi người!", "Ai cần <a href=item:1001>[Iron Sword]</a> không?", Sticker(4000, 3)],
    };

    private static readonly string[] Default = ["Hello!", "Who needs an <a href=item:1001>[Iron Sword]</a>?", Sticker(4000, 3)];

    public static IReadOnlyList<string> Of(string name) => ByName.GetValueOrDefault(name, Default);

    private static string Sticker(int firstSprite, int frames) => $"<quad name={firstSprite} size=30 width=1 frame={frames},0.2/>";
}
