public static partial class L
{
    /// <summary>Launcher text <paramref name="id"/> of the market, with "$1", "$2", … replaced by <paramref name="par"/> in order.</summary>
    public static string Language(int id, params string[] par)
    {
        if (!LanguageConfig.Texts.TryGetValue(id, out var text))
            throw new KeyNotFoundException($"L.Language: no launcher text {id} for market {AssetDataPath.ChannelStatus}");
        for (var i = 0; i < par.Length; i++) text = text.Replace("$" + (i + 1), par[i], StringComparison.Ordinal);
        return text;
    }
}
