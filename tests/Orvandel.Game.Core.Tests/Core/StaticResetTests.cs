/*
 * Finds the game's settable statics by reflection, plants a different value in each, calls
 * ProcessState.Reset and compares what comes back. SettableStatics turns fields, properties and
 * hooks into Member records with read and write delegates. Check takes one member through read,
 * plant, set, reset and compare, with TryPlant making the value and SameDefault judging the
 * result. KeptOnPurpose lists the exceptions, and a second test keeps that list from going stale.
 * The other tests cover how a hook behaves and state that the scan cannot reach.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using BrenkCommon.Core;

namespace Orvandel.Game.Tests.Core;

/// <summary>
/// Every piece of process-wide state the game keeps in a settable static comes back to its default with
/// <see cref="ProcessState.Reset"/>: each static property with a setter, each static field that is not read-only and
/// each <see cref="Hook{T}"/> of the game assembly is set to a value of its own, the process is reset, and the member
/// must hold its default again. A new static that forgets its reset fails here, named. Thread-static fields are each
/// thread's own and are not scanned.
/// </summary>
[Collection(EveryStaticCollection.Name)]
public sealed class StaticResetTests : IDisposable
{
    // Statics that keep their value across a reset, each with the reason: caches of answers that do not change
    // within a process, and battle inputs that the battle's own inputs record is taking over.
    static readonly Dictionary<string, string> KeptOnPurpose = new(StringComparer.Ordinal)
    {
        ["BrenkCommon.Client.RulesDataSets.JsonUtilities.ImportersVersion"] = "counts the importers registered once per process",
        ["BrenkCommon.Client.RulesDataSets.RulesDataMapper.options"] = "serializer options built from the registered importers, rebuilt when their count moves",
        ["BrenkCommon.Client.RulesDataSets.RulesDataMapper.optionsImportersVersion"] = "the importer count the options were built from",
        ["ZorvCore.GameModeDefinitionsRegister.gameModeCategoriesMap"] = "the state classes' categories, made afresh by each game-mode set-up event",
        ["ZorvCore.AStarInterface.NavigationPathReturned"] = "installed by the path-finding manager while it lives; its reset comes with the path search's own state",
        ["ZorvCore.AStarManager.StairFormingPositions"] = "installed by the path-finding manager while it lives; its reset comes with the path search's own state",
        ["ZorvCore.AttackingPlayer.Instance"] = BattleInput,
        ["ZorvCore.DefendingPlayer.Instance"] = BattleInput,
        ["ZorvCore.SimBase.Current"] = BattleInput,
        ["ZorvCore.CombatAbilityHooks.DependencyAbilityKeys"] = BattleInput,
        ["ZorvCore.CombatDependencyHooks.Rules"] = BattleInput,
        ["ZorvCore.CombatDependencyHooks.Random"] = BattleInput,
        ["ZorvCore.CombatDependencyHooks.LocalPlayerCards"] = BattleInput,
        ["ZorvCore.CombatEventsHooks.KingdomCardHealth"] = BattleInput,
        ["ZorvCore.CombatEventsHooks.BattleStarted"] = BattleInput,
        ["ZorvCore.CombatLevelSetupHooks.OutpostLeaderId"] = BattleInput,
        ["ZorvCore.CombatReplaySerialization.FirstDivergentTick"] = BattleInput,
        ["ZorvCore.CombatResolutionHooks.RandomCharacterIndexes"] = BattleInput,
        ["ZorvCore.CombatUtilitiesHooks.CombatType"] = BattleInput,
        ["ZorvCore.CombatVictoryConditionsHooks.HasBattleMetadata"] = BattleInput,
        ["ZorvCore.CombatVictoryConditionsHooks.IsCampaignBattle"] = BattleInput,
        ["ZorvCore.CombatVictoryConditionsHooks.RevengeBattleId"] = BattleInput,
        ["ZorvCore.CombatVictoryConditionsHooks.KingdomAttackType"] = BattleInput,
        ["ZorvCore.CombatVictoryConditionsHooks.ReplayLastTick"] = BattleInput,
        ["ZorvCore.CombatVictoryConditionsHooks.Loot"] = BattleInput,
        ["ZorvClient.GameModes.GameModeLoadCombatAssets.waiting"] = BattleInput,
        ["BrenkCommon.Core.World.slotCount"] = "counts the world slots made, one index each for the life of the process",
        ["BrenkCommon.Core.SingletonSet.slotCount"] = "counts the replaceable singleton types, one index each for the life of the process",
        ["BrenkCommon.Core.SingletonSet.anyEntered"] = "tells whether any set was ever entered, so no singleton looks for one until then",
        ["ZorvCore.BattleInstance.quieted"] = "set once per process when the first battle of a world of its own quiets the process-wide logs",
    };

    /// <summary>
    /// Being a constant, it is ready for the KeptOnPurpose initializer above, whatever the order in
    /// which static fields are initialized.
    /// </summary>
    const string BattleInput = "state of the running battle, which the battle object takes over";

    /// <summary>
    /// xUnit builds the class for each test and disposes it afterwards, pass or fail, so the two
    /// resets bracket every test and no planted value reaches the next one.
    /// </summary>
    public StaticResetTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    [Fact]
    public void EverySettableStaticAndEveryHookComesBackToItsDefaultAfterTheProcessReset()
    {
        // Failures are gathered instead of asserted one by one, so a single run names every static
        // that was not put back.
        var failures = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in SettableStatics())
        {
            // Noted before the skip, so the set shows what the scan found and not just what was
            // checked.
            seen.Add(member.Name);
            if (KeptOnPurpose.ContainsKey(member.Name))
                continue;
            if (Check(member) is { } failure)
                failures.Add($"{member.Name}: {failure}");
        }

        // The scan sees each kind of member: a hook, a settable property, a private field.
        Assert.Subset(seen, new HashSet<string> { "BrenkCommon.Core.FlowHooks.ValidateGlobalDefines", "ZorvCore.Backend.BackendManager.Mode", "ZorvClient.GameModes.StartupHooks.installed" });
        Assert.True(failures.Count == 0, "statics not put back by ProcessState.Reset():\n  " + string.Join("\n  ", failures));
    }

    [Fact]
    public void EveryKeptStaticStillExists()
    {
        var names = SettableStatics().Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
        // A static that was renamed, removed or made read-only drops out of the scan, so its entry
        // turns up here and has to be corrected or deleted.
        var gone = KeptOnPurpose.Keys.Where(name => !names.Contains(name)).ToList();
        Assert.True(gone.Count == 0, "kept statics that no longer exist: " + string.Join(", ", gone));
    }

    [Fact]
    public void AHookGoesBackToItsDefaultAndNullInstallsTheDefault()
    {
        // This hook is a local of the test and sits in no static field, yet ProcessState.Reset
        // must reach it.
        var hook = new Hook<Func<int>>(() => 1);
        var standalone = hook.Value;
        hook.Value = () => 2;
        Assert.True(hook.IsInstalled);
        Assert.Equal(2, hook.Value());

        ProcessState.Reset();
        Assert.False(hook.IsInstalled);
        // Compared by reference: the reset must give back the very delegate that was read before
        // anything was installed, and so must setting null further down.
        Assert.Same(standalone, hook.Value);

        hook.Value = () => 3;
        hook.Value = null!;
        Assert.Same(standalone, hook.Value);
    }

    [Fact]
    public void AFreshDefaultIsMadeAgainAtEachReset()
    {
        var hook = Hook<List<int>>.Fresh(() => []);
        // The 7 goes into the default list itself, without Value being set. After the reset only a
        // newly made list can be both empty and a different object.
        hook.Value.Add(7);
        var first = hook.Value;

        ProcessState.Reset();
        Assert.NotSame(first, hook.Value);
        Assert.Empty(hook.Value);
        Assert.False(hook.IsInstalled);
    }

    [Fact]
    public void StateHeldInReadOnlyStaticsAndSingletonsComesBackAfterTheProcessReset()
    {
        // Neither is a settable static, so the scan above cannot see them; each, left over, broke the next start-up:
        // a stand-in class was made instead of the game's, and a stamped manifest made loading wait for ever.
        ComponentTypes.Register(typeof(BetaComponent), "Alias.ForBeta");
        // Puts BetaComponent under AlphaComponent's own full name. After the reset that name must
        // resolve to AlphaComponent again, while the alias above resolves to nothing.
        ComponentTypes.Register(typeof(BetaComponent), typeof(AlphaComponent).FullName);
        Versioning.Instance.ParseBuildManifest("{\"scmCommitId\":\"abc\"}");
        Versioning.Instance["gameRulesDataChange"] = "12";

        ProcessState.Reset();

        Assert.Null(ComponentTypes.Resolve("Alias.ForBeta"));
        Assert.Same(typeof(AlphaComponent), ComponentTypes.Resolve(typeof(AlphaComponent).FullName));
        Assert.False(Versioning.Instance.IsVersionStamped);
        Assert.Equal("0", Versioning.Instance.BuildManifestData.scmCommitId);
        Assert.Equal(string.Empty, Versioning.Instance["gameRulesDataChange"]);
    }

    // One settable static: how to read it, write it and, for a hook, whether it holds its default.
    sealed record Member(string Name, Type Type, Func<object?> Get, Action<object?> Set, IHook? Hook);

    /// <summary>
    /// An iterator, so in the main test it runs in turns with Check and each member is handled
    /// before the next is looked up. Types come in ordinal name order, which keeps the failure list
    /// in the same order from run to run.
    /// </summary>
    static IEnumerable<Member> SettableStatics()
    {
        // NonPublic brings in private statics, and DeclaredOnly lists each one under the type that
        // declares it.
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in Orvandel.Game.Tests.Architecture.GameAssemblies.Types().OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            // A static of an open generic type has no single value to read through reflection, so
            // such types are left out. A '<' cannot occur in a C# identifier, so the name test
            // drops types that nobody declared by hand.
            if (type.ContainsGenericParameters || type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.Contains('<'))
                continue;
            // The backing field of an auto-property has a '<' in its name and is passed over here;
            // the property loop below picks up the property itself when it has both accessors.
            // Constants are passed over because they cannot be set.
            foreach (var field in type.GetFields(flags))
            {
                // A thread-static field is each thread's own (scratch lists, the world a thread entered), not the
                // process-wide state the reset puts back.
                if (field.IsLiteral || field.IsDefined(typeof(CompilerGeneratedAttribute)) || field.Name.Contains('<') ||
                    field.IsDefined(typeof(ThreadStaticAttribute)))
                    continue;
                // FullName puts a plus sign before the name of a nested type, so an entry in
                // KeptOnPurpose for a member of such a type must be written with it.
                var name = $"{type.FullName}.{field.Name}";
                // A read-only field cannot be assigned again, so it counts only when it holds a
                // Hook, whose Value can still change. The member then stands for that Value and
                // has the hook's type argument as its type: Func<int> for a Hook<Func<int>>.
                if (field.IsInitOnly)
                {
                    if (field.FieldType.IsGenericType && field.FieldType.GetGenericTypeDefinition() == typeof(Hook<>) && field.GetValue(null) is IHook hook)
                    {
                        // Hook<object> is named only because nameof needs some closed type; the
                        // lookup itself is made on the field's own type.
                        var value = field.FieldType.GetProperty(nameof(Hook<object>.Value))!;
                        yield return new Member(name, field.FieldType.GetGenericArguments()[0], () => value.GetValue(hook), v => value.SetValue(hook, v), hook);
                    }

                    continue;
                }

                yield return new Member(name, field.FieldType, () => field.GetValue(null), v => field.SetValue(null, v), null);
            }

            foreach (var property in type.GetProperties(flags))
            {
                // An indexer needs arguments, and a property lacking an accessor cannot be both
                // set and read back. SetMethod also returns a private setter, so a property that
                // only its own class can set is still scanned.
                if (property.GetIndexParameters().Length > 0 || property.SetMethod == null || property.GetMethod == null)
                    continue;
                yield return new Member($"{type.FullName}.{property.Name}", property.PropertyType,
                    () => property.GetValue(null), v => property.SetValue(null, v), null);
            }
        }
    }

    // Null when the member came back to its default; otherwise what went wrong.
    static string? Check(Member member)
    {
        object? before;
        try
        {
            // The constructor has reset the process, so the value found here is taken as the
            // default that the later comparison uses.
            before = member.Get();
        }
        catch (Exception e)
        {
            return $"cannot be read ({Inner(e).GetType().Name}: {Inner(e).Message})";
        }

        // A type for which no value can be made is reported as a failure and not skipped, so no
        // member passes untested; TryPlant then needs a branch for it. The return value decides,
        // because null can itself be the planted value.
        if (!TryPlant(member.Type, before, out var planted))
            return $"no value of type {member.Type} could be made to set it to";
        try
        {
            member.Set(planted);
        }
        catch (Exception e)
        {
            return $"cannot be set ({Inner(e).GetType().Name}: {Inner(e).Message})";
        }

        // Reads the member back straight after the set. If the default still shows, the set had no
        // effect and the check after the reset would pass without proving anything. Hooks are left
        // out, as they are judged by IsInstalled.
        if (member.Hook == null && SameDefault(before, member.Get(), planted))
            return "setting it changed nothing (make it read-only or settable)";

        try
        {
            ProcessState.Reset();
        }
        catch (Exception e)
        {
            // Put back by hand, so that this member's planted value does not make the resets for
            // later members throw as well.
            Restore(member, before);
            return $"the reset threw with it set ({Inner(e).GetType().Name}: {Inner(e).Message})";
        }

        var after = member.Get();
        // A hook passes when nothing is installed in it. Any other member passes when SameDefault
        // accepts its value against the one read before planting.
        if (member.Hook is { IsInstalled: true } || (member.Hook == null && !SameDefault(before, after, planted)))
        {
            Restore(member, before);
            return $"still {Describe(after)} after the reset (default {Describe(before)})";
        }

        return null;
    }

    /// <summary>
    /// A hook returns to its default through its own Reset; any other member gets back the value
    /// read before planting.
    /// </summary>
    static void Restore(Member member, object? value)
    {
        if (member.Hook != null)
            member.Hook.Reset();
        else
            member.Set(value);
    }

    /// <summary>
    /// Reflection wraps what a getter or setter throws in a TargetInvocationException, whose
    /// message only says that the call failed. Unwrapping it puts the real cause in the report;
    /// other exceptions pass through unchanged.
    /// </summary>
    static Exception Inner(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;

    /// <summary>
    /// The null arm must stay first, since the last two arms call GetType on the value. Reference
    /// types without an arm of their own are shown by type name only.
    /// </summary>
    static string Describe(object? value) => value switch
    {
        null => "null",
        Delegate d => $"a delegate to {d.Method.DeclaringType?.Name}.{d.Method.Name}",
        string s => $"\"{s}\"",
        _ when value.GetType().IsValueType => value.ToString() ?? "?",
        _ => $"a {value.GetType().Name}",
    };

    // The default is back: equal values, the same method (a lambda made again captures afresh), or an object of
    // the default's type that is not the one planted (a holder made afresh).
    static bool SameDefault(object? expected, object? actual, object? planted)
    {
        // Two nulls count as the default being back; a null on one side only counts as a change.
        if (expected == null || actual == null)
            return expected == null && actual == null;
        // Must come before the tests below. A planted object often has the default's own type, and
        // may even equal it, so a member still holding the plant would pass as restored. Value
        // types are boxed anew at each read, so they go on to the Equals test.
        if (!ReferenceEquals(planted, null) && ReferenceEquals(actual, planted) && !ReferenceEquals(actual, expected))
            return false;
        if (Equals(expected, actual))
            return true;
        if (expected is Delegate e && actual is Delegate a)
            return e.Method == a.Method && e.Target?.GetType() == a.Target?.GetType();
        // Value types and strings are their content, so unequal ones cannot be a remade default: 5
        // against 6 ends here. Two different List<int> objects go on and pass by their type.
        if (expected.GetType().IsValueType || expected is string)
            return false;
        return expected.GetType() == actual.GetType();
    }

    // A value of the type that is not the current one.
    static bool TryPlant(Type type, object? current, out object? planted)
    {
        planted = null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            // A nullable that holds a value is planted with null. One that is null gets a value of
            // the underlying type: for int? the start is 0 and the plant is 1.
            if (current != null)
                return true;
            return TryPlant(underlying, Activator.CreateInstance(underlying), out planted);
        }

        // Bool, enums, numbers and dates are value types too, so their branches must stand before
        // the general struct branch. Each takes a small step from the current value: true becomes
        // false, 5 becomes 6, and a null string becomes "#planted".
        if (type == typeof(bool))
            planted = !(bool)current!;
        else if (type == typeof(string))
            planted = (current as string) + "#planted";
        else if (type.IsEnum)
        {
            // Takes the first defined value that differs from the current one. An enum with no
            // other value gets the next number instead, so one with only a member of value 0 is
            // given 1, which an enum can hold without defining it.
            var values = Enum.GetValues(type).Cast<object>().Where(v => !v.Equals(current)).ToList();
            planted = values.Count > 0 ? values[0] : Enum.ToObject(type, Convert.ToInt64(current) + 1);
        }
        else if (type.IsPrimitive)
            planted = Convert.ChangeType(Convert.ToDouble(current) + 1, type);
        else if (type == typeof(decimal))
            planted = (decimal)current! + 1;
        else if (type == typeof(DateTime))
            planted = ((DateTime)current!).AddDays(1);
        else if (type == typeof(TimeSpan))
            planted = ((TimeSpan)current!).Add(TimeSpan.FromSeconds(1));
        else if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
        {
            // Builds a delegate of the exact type at run time: it takes the same parameters and
            // returns the default of the return type. Delegate and MulticastDelegate are excluded
            // above because they have no Invoke signature to copy.
            var invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
            planted = Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
        }
        else if (type.IsArray)
            planted = Array.CreateInstance(type.GetElementType()!, current is Array a ? a.Length + 1 : 1);
        else if (type.IsInterface)
            planted = DispatchProxy.Create(type, typeof(PlantedProxy));
        else if (type.IsValueType)
        {
            // A struct with one field set to a value of its own.
            var boxed = current ?? Activator.CreateInstance(type)!;
            // Works through the first instance field, private ones included, by calling TryPlant
            // on its type. A struct with no fields, or whose first field cannot be planted, has no
            // other value to offer.
            var field = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).FirstOrDefault();
            if (field == null || !TryPlant(field.FieldType, field.GetValue(boxed), out var inner))
                return false;
            // Starts from a zeroed struct without running a constructor. It has to stay boxed
            // while SetValue writes to it, since unboxing would make a copy and the write would be
            // lost.
            boxed = RuntimeHelpers.GetUninitializedObject(type);
            field.SetValue(boxed, inner);
            planted = boxed;
        }
        else if (Concrete(type) is { } concrete)
            planted = RuntimeHelpers.GetUninitializedObject(concrete);
        else
            return false;
        return true;
    }

    /// <summary>
    /// Only a non-abstract class can be instantiated, so for an abstract one this gives the first
    /// loaded class that derives from it and has no open type parameters, or null when there is
    /// none. TryPlant then makes the object without running an instance constructor, which leaves
    /// its fields zero or null.
    /// </summary>
    static Type? Concrete(Type type)
    {
        if (!type.IsAbstract)
            return type;
        return AppDomain.CurrentDomain.GetAssemblies()
            .SelectMany(a =>
            {
                try
                {
                    return a.GetTypes();
                }
                catch (ReflectionTypeLoadException e)
                {
                    // When some types of an assembly fail to load, Types holds null in their
                    // places; OfType drops those and keeps the rest usable.
                    return e.Types.OfType<Type>();
                }
            })
            .FirstOrDefault(t => !t.IsAbstract && !t.ContainsGenericParameters && type.IsAssignableFrom(t));
    }

    /// <summary>Answers every call with the return type's default.</summary>
    public class PlantedProxy : DispatchProxy
    {
        /// <summary>
        /// Void counts as a value type in reflection but cannot be created, hence its own test. An
        /// int method answers 0, a string or void method null. DispatchProxy.Create derives a class
        /// from this one, so it must stay unsealed.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
            targetMethod is { ReturnType: var t } && t.IsValueType && t != typeof(void) ? Activator.CreateInstance(t) : null;
    }
}
