using KernoEngine.Assets;
using KernoEngine.Core;

namespace Prismel;

/// <summary>The material effects characters can show, by index; loaded once from "Base/Prefabs/RoleEffectConfig".</summary>
public sealed class RoleEffectConfig : Behaviour
{
    public const string ConfigPath = "Base/Prefabs/RoleEffectConfig";

    public static RoleEffectConfig? config;
    static bool loaded;

    public EffectData[] datas = [];

    /// <summary>Entry <paramref name="index"/>, or null without a configuration or outside its entries.</summary>
    public static EffectData? GetData(int index)
    {
        Load();
        if (config is null || !config || index < 0 || index >= config.datas.Length) return null;
        return config.datas[index];
    }

    static void Load()
    {
        if (loaded || config is not null) return;
        loaded = true;
        if (ShaderCache.Find<View>(ConfigPath) is not { } view) return;
        var holder = view.Instantiate();
        config = holder.GetComponent<RoleEffectConfig>();
        if (config is null) Log.Warning($"RoleEffectConfig.Load: '{ConfigPath}' has no RoleEffectConfig component");
        else holder.KeepAcrossScenes();
    }
}
