using System.Reflection;
using Orvandel.Engine;

namespace BrenkCommon.Core;

/// <summary>
/// Which of the game's hooks are still on their stand-alone default once the game has started: every
/// <see cref="Hook{T}"/> field of the game's assemblies, and every settable static property of a hooks class
/// (a class named "...Hooks"), whose default is what the class's own <c>Reset</c> puts there. A hook on its default
/// that is not in <see cref="DefaultIsRight"/> is a seam no subsystem filled: the game then runs a stand-alone
/// default where it should run its own behaviour. The fortress view reports those once per start
/// (<see cref="ReportOnce"/>); the start-up test fails on them.
/// </summary>
public static class HookCensus
{
    /// <summary>
    /// The hooks whose default is the game's behaviour on a desktop, each with why: nothing needs installing. A
    /// member named "Class.*" stands for every hook of that class.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> DefaultIsRight = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["GameClock.Time"] = "the wall clock is the system clock; only tests install fake clocks",

        // Start-up and back end: the defaults are the game's own.
        ["FlowHooks.ValidateGlobalDefines"] = "a desktop build has one set of defines, so they always agree (as the build configurator's check answers)",
        ["FlowHooks.IsDeviceAuthenticated"] = "asks the device authentication component of the global list",
        ["FlowHooks.SyncCompleteProfile"] = "asks the connected communicator for the full profile sync",
        ["FlowHooks.ClearReplayRecording"] = "clears the game's replay recording",
        ["FlowHooks.ReleaseMemory"] = "the full collections are how the game gives memory back",
        ["FlowHooks.ReleaseStartupMemory"] = "a full collection in the background gives back what start-up read",
        ["FlowHooks.UnloadUnusedAssets"] = "with no asset bundles to release, the release is those collections",
        ["FlowHooks.LoadSplashScreen"] = "a desktop window keeps showing the game while in the background: there is no splash to load",
        ["FlowHooks.ShowSplashScreen"] = "a desktop window keeps showing the game while in the background: nothing covers it",
        ["FlowHooks.HideSplashScreen"] = "a desktop window keeps showing the game while in the background: nothing to uncover",
        ["StartupHooks.AuthenticateDevice"] = "the device authentication component of the global list signs in",
        ["StartupHooks.DeviceAuthenticationError"] = "reads that component's error",
        ["StartupHooks.ShowAuthenticationFailure"] = "the alert; the sign-in screen installs its own only while it is shown",
        ["BackendHooks.*"] = "application state, reset cycle, rules-data registry, string table and input unblock of the game itself",
        ["Breadcrumbs.Store"] = "one store per process, kept across application resets",
        ["GuildHooks.IsInGuildState"] = "installed by the guild state only while it is entered",
        ["ServicesHooks.SendCrashReport"] = "sends on the communicator's request proxy",
        ["ServicesHooks.ShowDesktopNotification"] = "a headless run logs its notifications; a window installs the host's",
        ["ServicesHooks.ShowClickableNotification"] = "a headless run leaves notifications display-only; a window installs the host's",
        ["ServicesHooks.NotificationCenter"] = "installed with the host's notifications in a window",

        // The flow's containers, states and battles: the defaults are the game's own.
        ["CategoryContainerHooks.SetAttackingPlayer"] = "the attacking player of the battle's category",
        ["CategoryContainerHooks.SerializeFortressToMemoryBuffer"] = "the fortress serialization",
        ["CombatFlowHooks.*"] = "path finding, fortress and raid loads, the terms' deck, the preview and route renderers by class name",
        ["CombatGameModeHooks.Create"] = "a headless run fights on the flow's headless mode; a window installs the drawn mode",
        ["CombatGameModeHooks.CreateRenderer"] = "the headless mode has no renderer; the drawn mode makes its own",
        ["CombatGameModeHooks.BaseConfig"] = "the battle configurations",
        ["CombatGameModeHooks.ReplayConfig"] = "the battle configurations",
        ["CombatGameModeHooks.DefenseConfig"] = "the battle configurations",
        ["GameModeCombatReplayState.ShowEnd"] = "a headless replay leaves at once; a window installs the end dialog",
        ["SimDriverHooks.FortressViewConfig"] = "the fortress view's settings",
        ["SimDriverHooks.CreateFortressEnvSim"] = "the fortress environment driver",
        ["SimDriverHooks.ResetFortressViewCombatants"] = "the fortress environment driver's reset",
        ["SimDriverHooks.EnsureValidFloodFill"] = "the path-finding manager's flood fill",
        ["SimDriverHooks.CreateRenderer"] = "the fortress view's rooms, hatches and portals draw through their own renderers; its sim has no combat renderer",
        ["CombatDependencyHooks.Rules"] = "the loaded rules sets",
        ["CombatDependencyHooks.Random"] = "the running battle's generator",
        ["NonCombatStateHooks.CreateRaidDeckConfig"] = "the raid-deck configuration component",
        ["NonCombatStateHooks.CommitRaidDeckChanges"] = "the raid-deck configuration component",
        ["NonCombatStateHooks.DestroyRaidDeckConfig"] = "the raid-deck configuration component",
        ["BattlePlaybackHooks.Create"] = "a watched replay's turns come from re-running its battle headless",

        // Presentation and tutorial readers: the defaults read the running game (menu, camera, battle, assets).
        ["CombatEffects.*"] = "the battle's effects",
        ["CombatPresentation.*"] = "the asset register, the running simulation, the built models; the battle's renderer installs the rest while it runs",
        ["CombatRenderObjectKinds.*"] = "the renderer's pooled twins",
        ["CombatRendererHooks.*"] = "the camera flights and the raid party's heroes",
        ["FollowCameraBehavior.TargetRootPosition"] = "installed by a battle's renderer while it runs",
        ["RoomsRenderer.*"] = "the asset register; a battle's renderer installs the rest while it runs",
        ["HatchRenderObject.*"] = "the asset register and the game-mode machine",
        ["FortressSkinningComponent.*"] = "the asset register, the kingdoms container and the battle's revenge id",
        ["BuildModeAssets.*"] = "the asset register",
        ["BuildModeSerialization.*"] = "the game-mode machine",
        ["DialogueWidget.*"] = "the running battle's camera (the tutorial's menu part installs its pointer and skip button)",
        ["TutorialOverlayWidget.*"] = "the main camera's projection",
        ["FTUEHooks.*"] = "the tutorial's readers of the running game; its launch option turns it on",
        ["FTUEScreenHooks.*"] = "the menu's overlay, stacks, loading screen, skip widget and audio",
        ["FTUEWaitHooks.*"] = "the placed rooms of the running battle",
        ["FTUECombatSteering.*"] = "the running battle's simulation",
        ["FTUECommandAudio.*"] = "the audio manager's cues",
        ["FTUECommandCreateBuildItem.*"] = "the player's cards and the build item factory",
        ["FTUECommandDialogue.*"] = "the conversation documents of the asset register",
        ["FTUECommandInstructPlaceCard.*"] = "the player's cards and deck",
        ["FTUECommandInstructPlayCard.*"] = "the battle hand and the main camera",
        ["FTUECommandInstructUseCamera.*"] = "the main camera and the interface input",
        ["FTUECommandModifyTimeScale.*"] = "the time manager's curves",
        ["FTUECommandPushPopLayout.*"] = "the game menu's stack",
        ["FTUECommandSetLetterboxed.*"] = "the game menu's letterbox",
        ["FTUECommandSetPaused.*"] = "the combat game mode's pause",
        ["FTUECommandSetState.*"] = "the game-mode machine",
        ["FTUECommandTriggerLeaguePromotion.*"] = "the menu's league promotion widget",
        ["FTUECommandTriggerVaultOpenWithSpeedup.*"] = "the vault screens",
        ["FTUECommandTriggerVfx.*"] = "the battle's render objects",
        ["FTUECommandUiHighlight.*"] = "the menu, the fortress and the kingdom map",
        ["FTUECommandWaitForCombatComplete.*"] = "the attack results state's report",
        ["FTUECommandWaitForLayout.*"] = "the menu's active layouts",
        ["FTUECommandWaitTurns.*"] = "the running battle's turn",
    };

    /// <summary>
    /// Hooks on their default because the behaviour behind them is not built yet, each with what is missing; the
    /// start-up test holds this list to exactly the hooks still left, so installing one takes it off.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> NotBuilt = new Dictionary<string, string>(StringComparer.Ordinal)
    {
    };

    static readonly Assembly[] assemblies = [typeof(ProcessState).Assembly, typeof(FlowHooks).Assembly];
    static bool reported;

    // Where the hooks live, found once: only the types' shapes, never a hook's value, so they may be found on a
    // worker thread while start-up goes on (see Prepare).
    static readonly Lazy<List<Site>> sites = new(FindSites, LazyThreadSafetyMode.ExecutionAndPublication);
    static Task? preparing;

    /// <summary>One type holding hooks: its Hook fields and, for a hooks class, its settable static properties and Reset.</summary>
    sealed record Site(Type Type, FieldInfo[] HookFields, List<PropertyInfo> Properties, MethodInfo? Reset);

    /// <summary>
    /// Starts finding where the hooks live on a worker thread, so the census the fortress view asks for only reads
    /// their values (reading the game's types is most of its time).
    /// </summary>
    public static void Prepare() => preparing ??= Task.Run(() => _ = sites.Value);

    static HookCensus() => ProcessState.Register(() => { reported = false; preparing = null; });

    /// <summary>Every hook of the game ("Class.Member"), in a stable order.</summary>
    public static IReadOnlyList<string> All() => Census(onlyDefaults: false);

    /// <summary>Every hook still on its stand-alone default ("Class.Member"), in a stable order.</summary>
    public static IReadOnlyList<string> OnDefault() => Census(onlyDefaults: true);

    /// <summary>The hooks on their default that <see cref="DefaultIsRight"/> does not name.</summary>
    public static IReadOnlyList<string> Uninstalled() => OnDefault().Where(name => ReasonFor(name) == null).ToList();

    /// <summary>The hooks on their default that neither <see cref="DefaultIsRight"/> nor <see cref="NotBuilt"/> names.</summary>
    public static IReadOnlyList<string> Unexpected() => Uninstalled().Where(name => !NotBuilt.ContainsKey(name)).ToList();

    /// <summary>Why <paramref name="hook"/> may stay on its default; null when it may not.</summary>
    public static string? ReasonFor(string hook)
    {
        if (DefaultIsRight.TryGetValue(hook, out var reason))
            return reason;
        var dot = hook.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 && DefaultIsRight.TryGetValue(hook[..dot] + ".*", out reason) ? reason : null;
    }

    /// <summary>Logs, once per start, each hook left on its default that should not be.</summary>
    public static void ReportOnce()
    {
        if (reported)
            return;
        reported = true;
        var left = Unexpected();
        if (left.Count > 0)
            Log.Warning("Hooks on their stand-alone default that no subsystem installed: " + string.Join(", ", left));
    }

    static List<Site> FindSites()
    {
        var found = new List<Site>();
        foreach (var type in assemblies.SelectMany(a => a.GetTypes()).Where(t => !t.ContainsGenericParameters))
        {
            var hookFields = type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly)
                .Where(f => f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(Hook<>))
                .ToArray();
            var isHooksClass = type.Name.EndsWith("Hooks", StringComparison.Ordinal);
            if (hookFields.Length == 0 && !isHooksClass)
                continue;

            var properties = isHooksClass
                ? type.GetProperties(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
                    .Where(p => p.SetMethod is { IsPublic: true } && p.GetMethod != null)
                    .ToList()
                : [];
            var reset = properties.Count > 0 ? type.GetMethod("Reset", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes) : null;
            found.Add(new Site(type, hookFields, properties, reset));
        }

        return found;
    }

    static List<string> Census(bool onlyDefaults)
    {
        var found = new List<string>();
        foreach (var site in sites.Value)
        {
            foreach (var field in site.HookFields)
            {
                if (field.GetValue(null) is IHook hook && (!onlyDefaults || !hook.IsInstalled))
                    found.Add(site.Type.Name + "." + field.Name);
            }

            found.AddRange(PropertyHooks(site, onlyDefaults));
        }

        found.Sort(StringComparer.Ordinal);
        return found;
    }

    // The class's settable static properties; for the ones on their default, the values are read, the class's Reset
    // is run to learn its defaults, and the values read are put back.
    static IEnumerable<string> PropertyHooks(Site site, bool onlyDefaults)
    {
        var (type, properties, reset) = (site.Type, site.Properties, site.Reset);
        if (properties.Count == 0 || !onlyDefaults)
            return properties.Select(p => type.Name + "." + p.Name);
        if (reset == null)
            return properties.Select(p => type.Name + "." + p.Name);

        // A Reset that also resets the class's Hook fields: their values are put back too. (A class that mixes both
        // must not hold a Fresh hook: its default would be made anew and the old one put back as if installed.)
        var hooks = site.HookFields
            .Select(f => (Hook: f.GetValue(null)!, Value: f.FieldType.GetProperty(nameof(Hook<object>.Value))!))
            .ToList();
        var hookValues = hooks.Select(h => h.Value.GetValue(h.Hook)).ToList();
        var current = properties.Select(p => p.GetValue(null)).ToList();
        reset.Invoke(null, null);
        var defaults = properties.Select(p => p.GetValue(null)).ToList();
        for (int i = 0; i < properties.Count; i++)
            properties[i].SetValue(null, current[i]);
        for (int i = 0; i < hooks.Count; i++)
            hooks[i].Value.SetValue(hooks[i].Hook, hookValues[i]);
        return properties.Where((_, i) => Equals(current[i], defaults[i])).Select(p => type.Name + "." + p.Name);
    }
}
