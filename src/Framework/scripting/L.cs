using EngineLog = KernoEngine.Core.Log;

/// <summary>The framework's logging: information only while <see cref="AssetDataPath.IsLog"/> is on, errors always.</summary>
public static partial class L
{
    public static void Log(string s)
    {
        if (AssetDataPath.IsLog) EngineLog.Info(s);
    }

    public static void LogError(string s) => EngineLog.Error(s);
}
