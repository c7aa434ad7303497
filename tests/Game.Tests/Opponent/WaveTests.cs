/*
 * Plays an opponent's wave and herd clocks without a screen and checks when fighters arrive, how
 * the clocks stop, restart, save and reload, and how message panels behave around the first waves.
 * A test builds an OpponentWorld, makes its world current, usually places a village so that the
 * clock runs, then lets minutes pass and compares Sent or Herds with what is due. Tests that read
 * Sent must pass time through Play, since Play is what fills that list. Checks sit a little before
 * and after each due minute instead of on an exact frame.
 */
using System.Numerics;
using Isola.Engine;
using Isola.Game.GameFlow.Storage;
using Isola.Game.Tests.Military;

namespace Isola.Game.Tests.Opponent;

public class WaveTests
{
    /// <summary>
    /// The military world with an opponent whose waves are told apart by their size: in each age
    /// the first wave has one axe warrior, the second two; herds are archers.
    /// </summary>
    sealed class OpponentWorld : IDisposable
    {
        public readonly MilitaryWorld M = new();
        public readonly CpuController Cpu;
        public HeadlessHost Host => M.Host;
        public UnitsController Units => M.Units;

        /// <summary>
        /// Entry i of a minute list becomes a wave of i + 1 units, so { 5, 8 } means one fighter at
        /// 5 and two at 8. An omitted wave list becomes a single wave at minute 1, whereas omitted
        /// herds mean no herd at all.
        /// </summary>
        public OpponentWorld(int[] woodMinutes, int[]? rockMinutes = null, int[]? metalMinutes = null, int[]? herdMinutes = null)
        {
            var w = M.World;
            // This scope ends with the constructor, so a test has to make the world current again
            // for itself.
            using var scope = w.MakeCurrent();
            Wave[] List(int[]? minutes, Template t) =>
                (minutes ?? new[] { 1 }).Select((m, i) => new Wave { minute = m, units = Enumerable.Repeat(t, i + 1).ToArray() }).ToArray();
            w.BeginAwakeBatch();
            var o = new GameObject(w, "Opponent");
            Cpu = o.AddBehaviour<CpuController>();
            Cpu.woodAgeWaves = List(woodMinutes, M.AxeWarrior);
            Cpu.rockAgeWaves = List(rockMinutes, M.AxeWarrior);
            Cpu.metalAgeWaves = List(metalMinutes, M.AxeWarrior);
            Cpu.modernAgeWaves = List(null, M.AxeWarrior);
            Cpu.snowHerds = List(herdMinutes ?? Array.Empty<int>(), M.EnemyArcher);
            w.EndAwakeBatch();
            Host.Step();
        }

        /// <summary>The sizes of the waves sent so far, in order (herds left out).</summary>
        public List<int> Sent { get; } = new();
        /// <summary>
        /// Used as an index into cpuCombatUnits. That works as long as new units are appended and
        /// none leaves the list in the frame of an arrival, which would hide a newcomer.
        /// </summary>
        int seen;

        /// <summary>Plays on, noting each wave the frame it comes; fighters made stand where they are.</summary>
        public void Play(double minutes)
        {
            int frames = Host.FramesFor(minutes * 60);
            for (int i = 0; i < frames; i++)
            {
                Host.Step();
                // Whatever appears in one frame is noted as one wave, so two waves in the same
                // frame would show up as a single larger number. A regroupPosition marks a herd
                // animal.
                var fresh = Units.cpuCombatUnits.Skip(seen).Where(u => u.regroupPosition == null).ToList();
                seen = Units.cpuCombatUnits.Count;
                if (fresh.Count > 0) Sent.Add(fresh.Count);
                foreach (var u in fresh) u.walkSpeed = 0;
            }
        }

        /// <summary>
        /// Counts animals, not herds: after a first herd of one and a second of two it gives 3.
        /// </summary>
        public int Herds => Units.cpuCombatUnits.Count(u => u.regroupPosition != null);

        public void Dispose() => M.Dispose();
    }

    [Fact]
    public void Waves_come_at_their_minutes_of_unpaused_play_after_the_first_building_then_at_random_every_three_minutes()
    {
        using var o = new OpponentWorld(new[] { 5, 8 });
        using var scope = o.M.World.MakeCurrent();
        o.Play(2);
        Assert.Empty(o.Sent); // no building yet: the clock stands
        o.M.B.Village(new(0, 0));
        // Only unpaused time after the village counts: the clock reaches 4.9 here, the paused 3
        // minutes add nothing, and the next 0.2 carries it past 5.
        o.Play(4.9);
        o.M.Ui.paused = true;
        o.Play(3);
        o.M.Ui.paused = false;
        Assert.Empty(o.Sent);
        o.Play(0.2);
        Assert.Equal(new[] { 1 }, o.Sent);
        // The clock stands at 7.95, just short of the second wave at 8; the following 0.1 brings
        // it.
        o.Play(2.85);
        Assert.Single(o.Sent);
        o.Play(0.1);
        Assert.Equal(new[] { 1, 2 }, o.Sent);
        // From 8.05 to 17.1, which takes in the repeats at 11, 14 and 17: two listed waves plus
        // three make five.
        o.Play(9.05); // three random repeats, one every three minutes
        Assert.Equal(5, o.Sent.Count);
        // A repeat is drawn at random from the list, so only its possible sizes, 1 or 2, can be
        // checked.
        Assert.All(o.Sent.Skip(2), n => Assert.InRange(n, 1, 2));
    }

    [Fact]
    public void A_new_age_drops_the_rest_of_the_list_and_starts_its_own_from_its_first_minute()
    {
        using var o = new OpponentWorld(new[] { 5, 8 }, rockMinutes: new[] { 4, 7 });
        using var scope = o.M.World.MakeCurrent();
        o.M.B.Village(new(0, 0));
        o.Play(6);
        Assert.Equal(new[] { 1 }, o.Sent);
        o.M.Ui.age = Age.Type.RockAge;
        o.Cpu.CompleteResearch();
        // Had the old clock run on it would now read 9.95, past the wood wave at 8. A count still
        // at one shows that the list was replaced and the clock began again with the research.
        o.Play(3.95);
        Assert.Single(o.Sent); // the wood age's second wave never comes
        o.Play(0.1);
        Assert.Equal(new[] { 1, 1 }, o.Sent);
        // 7.05 minutes into the new age, just past the second rock wave at 7, which has two
        // fighters.
        o.Play(3);
        Assert.Equal(new[] { 1, 1, 2 }, o.Sent);
    }

    [Fact]
    public void In_the_metal_age_a_used_up_list_repeats_every_minute()
    {
        using var o = new OpponentWorld(new[] { 5 }, metalMinutes: new[] { 2 });
        using var scope = o.M.World.MakeCurrent();
        // Sets the gap between repeats to the one minute that the counts below rely on.
        o.Cpu.MetMod_AdditionalMinutes = 1;
        o.M.Ui.age = Age.Type.MetalAge;
        o.Cpu.CompleteResearch();
        // No village is placed in this test, so the clock has to be started by hand.
        o.Cpu.StartTimer();
        o.Play(2.05);
        Assert.Single(o.Sent);
        // The clock goes from 2.05 to 5.05, so repeats at 3, 4 and 5 join the listed wave at 2.
        o.Play(3);
        Assert.Equal(4, o.Sent.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_herd_comes_with_the_first_wave_after_its_minute_and_never_on_an_island_without_snow(bool snow)
    {
        using var o = new OpponentWorld(new[] { 5, 10 }, herdMinutes: new[] { 4, 6 });
        using var scope = o.M.World.MakeCurrent();
        if (!snow) Map.instance!.snowPositions.Clear();
        // In the snowy case this also proves that the test island has snow to begin with; without
        // it the herd counts would mean nothing.
        Assert.Equal(snow, Map.instance!.HasSnow());
        o.M.B.Village(new(0, 0));
        o.Play(4.5);
        Assert.Equal(0, o.Herds);
        o.Play(0.6);
        Assert.Equal(snow ? 1 : 0, o.Herds); // with the wave at 5
        o.Play(4.8);
        Assert.Equal(snow ? 1 : 0, o.Herds); // due at 6, waits for the wave at 10
        // The clock is now at 10.2. The second herd came with the wave at 10, so the total is 1 +
        // 2 = 3.
        o.Play(0.3);
        Assert.Equal(snow ? 3 : 0, o.Herds); // the second herd has two animals
        if (snow)
        {
            var herd = o.Units.cpuCombatUnits.First(u => u.regroupPosition != null);
            Assert.Contains(herd.regroupPosition!.Value, Map.instance.snowPositions);
        }
    }

    [Fact]
    public void With_enemies_off_the_clocks_stand_still_and_a_saved_game_keeps_them()
    {
        using var o = new OpponentWorld(new[] { 5, 8 }, herdMinutes: new[] { 1 });
        using var scope = o.M.World.MakeCurrent();
        o.M.B.Village(new(0, 0));
        DebugController.instance!.enemies = false;
        o.Play(10);
        Assert.Empty(o.Sent);
        Assert.Equal(0, o.Cpu.nextWaveTimer);
        DebugController.instance.enemies = true;
        // Long enough for the wave at 5, which also brings the herd due since minute 1, so both
        // counts are 1 when the game is saved.
        o.Play(6);
        var game = GameController.instance!;
        Assert.True(o.Cpu.Save(game));
        var saved = (o.Cpu.nextWaveTimer, o.Cpu.nextSnowHerdTimer, o.Cpu.waveCount, o.Cpu.snowHerdCount);
        Assert.Equal(1, saved.waveCount);

        // Wiped so that the equality below can only come from Load.
        o.Cpu.nextWaveTimer = o.Cpu.nextSnowHerdTimer = 0;
        o.Cpu.waveCount = o.Cpu.snowHerdCount = 0;
        o.Cpu.Load();
        Assert.Equal(saved, (o.Cpu.nextWaveTimer, o.Cpu.nextSnowHerdTimer, o.Cpu.waveCount, o.Cpu.snowHerdCount));
        // Reads the file itself and compares with a fixed number; the comparison above would also
        // pass if no herd had ever come.
        Assert.Equal(1, SaveFiles.ReadRecord<CpuData>(game.cpuStorageFile).Value!.snowHerdCount);
    }

    [Fact]
    public void A_wave_starts_around_one_point_and_its_fighters_hunt_the_village()
    {
        using var o = new OpponentWorld(new[] { 1, 2 });
        using var scope = o.M.World.MakeCurrent();
        o.M.B.Village(new(0, 0));
        var villager = o.Units.AddVillager()!;
        // Both fighters must take this villager as their target before it dies, hence the large
        // health.
        villager.health = 1000;
        // Spawns the two-fighter wave directly, without waiting for the clock.
        o.Cpu.SpawnWave(o.Cpu.woodAgeWaves[1]);
        var wave = o.Units.cpuCombatUnits;
        Assert.Equal(2, wave.Count);
        // Two units that each stand within herdRange of a shared point are at most twice that
        // range apart.
        Assert.InRange(Vector2.Distance(wave[0].Position2, wave[1].Position2), 0, 2 * o.Units.herdRange);
        // Runs the host directly because Play would set the fighters' walkSpeed to 0.
        Assert.True(o.Host.RunUntil(() => wave.All(u => u.target == villager), 120));
    }

    [Theory]
    [InlineData(MessageType.EnemiesSlain)]
    [InlineData(MessageType.Welcome)]
    public void Dismissing_a_message_whose_next_one_is_not_shown_leaves_the_game_running(MessageType first)
    {
        using var o = new OpponentWorld(new[] { 1 });
        using var scope = o.M.World.MakeCurrent();
        DebugController.instance!.messagePanel = true;
        o.M.Ui.ShowMessagePanel(first);
        Assert.True(o.M.Ui.paused);
        // Switched off while the first message is still open, so closing that one asks for a
        // follow-up that cannot appear. The pause must still be lifted, or the game would stay
        // frozen with no panel to close.
        DebugController.instance.messagePanel = false; // the next one is refused
        o.M.Ui.HideMessagePanel();
        Assert.Null(o.M.Ui.shownMessage);
        Assert.False(o.M.Ui.paused);
    }

    [Fact]
    public void The_first_waves_slain_announce_the_victory_over_them_once()
    {
        using var o = new OpponentWorld(new[] { 1, 2 });
        using var scope = o.M.World.MakeCurrent();
        DebugController.instance!.messagePanel = true;
        // With a first wave of one, a single death is enough to set off the message.
        Assert.Equal(1, o.Units.firstWaveSize);
        o.M.B.Village(new(0, 0));
        // Closes any message already open, so that the next one shown belongs to the enemy's
        // death.
        o.M.Ui.HideMessagePanel();
        o.Units.AddVillager();
        var enemy = o.M.Enemy(o.M.AxeWarrior, new(10, 10));
        enemy.Die();
        Assert.Equal(MessageType.EnemiesSlain, o.M.Ui.shownMessage);
        o.M.Ui.HideMessagePanel();
        Assert.Equal(MessageType.GoodLuck, o.M.Ui.shownMessage);
        o.M.Ui.HideMessagePanel();
        // A second death must stay silent, as the victory has already been announced.
        o.M.Enemy(o.M.AxeWarrior, new(12, 10)).Die();
        Assert.Null(o.M.Ui.shownMessage);
    }
}
