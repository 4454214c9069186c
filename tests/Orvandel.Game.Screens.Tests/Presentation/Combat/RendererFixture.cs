using Orvandel.Game.Tests.Combat;
using XnaGeometry;
using ZorvClient;
using ZorvCore;
using CombatantType = BrenkCommon.Client.RulesDataSets.CombatantType;

namespace Orvandel.Game.Tests.Presentation.Combat;

/// <summary>
/// A renderer over a bare simulation (no fortress): a running, unpaused driver, the renderer listening, and
/// combatants spawned straight into the simulation, so each test raises exactly the simulation events it means to.
/// </summary>
sealed class RendererFixture : IDisposable
{
    public readonly BattleSandbox Sandbox = new();
    public readonly BaseSimMode Driver = new();
    public readonly CombatRenderer Renderer = new() { ListenToGameLoop = false };
    public readonly BareSim Bare;

    /// <param name="effects">The effects the renderer is given (installed after the sandbox has put everything back).</param>
    /// <param name="simpleKinds">
    /// Stationaries, projectiles and spells as the presentation's own simple shapes (their timing is what these tests
    /// count on); false keeps the effects layer's twins.
    /// </param>
    public RendererFixture(bool defensive = false, ICombatEffects? effects = null, bool simpleKinds = true)
    {
        if (effects != null)
            CombatEffects.Install(effects);
        if (simpleKinds)
        {
            CombatRenderObjectKinds.Stationary.Value = () => new SimpleStationaryObject();
            CombatRenderObjectKinds.Projectile.Value = () => new SimpleProjectile();
            CombatRenderObjectKinds.Spell.Value = () => new SimpleSpell();
        }

        var config = new SimConfig(new CombatConfig { Defensive = defensive });
        Driver.Init(config);
        Renderer.Init(config);
        Bare = new BareSim();
    }

    public static readonly int Troop = BareSim.CharacterRow(2001);
    public static readonly int Hero = BareSim.CharacterRow(1001);

    public Combatant SpawnCharacter(Int3 position, int team = 0, int row = -1) =>
        Bare.Spawn(CombatantType.Character, row < 0 ? Troop : row, position, team);

    public Character Twin(Combatant c) => (Character)Renderer.GetSpawnedObject(c.Id)!;

    /// <summary>Frames of the given lengths, in order.</summary>
    public void Frames(params float[] seconds)
    {
        foreach (var dt in seconds)
        {
            Sandbox.Engine.Advance(dt);
            Renderer.OnFrame(dt);
        }
    }

    public void Dispose()
    {
        Renderer.Deinit();
        Bare.Dispose();
        Driver.Deinit();
        Sandbox.Dispose();
    }
}
