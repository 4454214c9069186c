using ZorvCore;

namespace ZorvClient.GameModes;

/// <summary>
/// The battle's asset loads through the on-demand loader. Without a dependency builder nothing would ever say which
/// characters a fortress or raid needs: there are none to load then (the rooms and the path-finding scan still
/// follow for a fortress). Without a loader the completion runs at once.
/// </summary>
public static class CombatAssets
{
    public static void LoadFortress(Action onLoaded)
    {
        var loads = OnDemandAssetLoadOp.Instance;
        if (loads == null)
        {
            // The fortress's graphs are scanned once its content is in, with or without a loader.
            OnDemandLoadHooks.StartPathfindingScan.Value();
            onLoaded();
        }
        else if (OnDemandLoadHooks.CombatDependencies == null)
            loads.LoadFortressDependencies(onLoaded, []);
        else
            loads.LoadFortressDependencies(onLoaded);
    }

    public static void LoadRaid(Action onLoaded)
    {
        var loads = OnDemandAssetLoadOp.Instance;
        if (loads == null)
            onLoaded();
        else if (OnDemandLoadHooks.CombatDependencies == null)
            loads.LoadRaidDependencies(onLoaded, []);
        else
            loads.LoadRaidDependancies(onLoaded);
    }
}
