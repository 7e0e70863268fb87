using KernoDevServices.Hosting;

namespace KernoDevServices.GameServer;

/// <summary>What the game server simulates beside answering clients: the bots that walk and chat in the world.</summary>
public sealed record GameOptions
{
    /// <summary>The bots' names; none means no bots. They start when the first client logs in.</summary>
    public List<string> Bots { get; init; } = [];

    /// <summary>Time between two position messages of every bot.</summary>
    public int BotTickMilliseconds { get; init; } = 500;

    /// <summary>One bot says its next line every this many ticks, the bots taking turns.</summary>
    public int BotChatTicks { get; init; } = 8;

    /// <summary>
    /// The socket code table of the build (255 bytes as 510 lowercase hexadecimal characters): chat texts travel
    /// XORed with one of its entries, and bots seal theirs the way clients do. Needed when there are bots.
    /// </summary>
    public string SocketXorTable { get; init; } = "";

    /// <summary>The sample world's company: four bots.</summary>
    public static List<string> SampleBots => ["Lina", "Borin", "Mei", "Tuan"];

    internal void Validate()
    {
        OptionsCheck.Require(Bots is not null && Bots.All(n => !string.IsNullOrWhiteSpace(n)) && Bots.Distinct(StringComparer.Ordinal).Count() == Bots.Count,
            "Game.Bots", "distinct, non-empty names");
        OptionsCheck.Require(BotTickMilliseconds is >= 10 and <= 60_000, "Game.BotTickMilliseconds", "10 to 60000");
        OptionsCheck.Require(BotChatTicks >= 1, "Game.BotChatTicks", "1 or more");
        OptionsCheck.Require(Bots!.Count == 0 || OptionsCheck.IsLowerHex(SocketXorTable, 510), "Game.SocketXorTable",
            "255 bytes as 510 lowercase hexadecimal characters when there are bots");
    }
}
