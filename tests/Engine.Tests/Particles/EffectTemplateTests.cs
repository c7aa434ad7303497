/*
 * Loads the effect templates from disk once, then gives each test case its own seeded world with
 * one instance of the named template. Spawn hands back the root object and the host; the test runs
 * the host and inspects the particle systems below the root. Looping effects must still be
 * emitting after three seconds, while one-shot effects must show at once and then remove their own
 * root.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Engine.Tests.Particles;

/// <summary>The effect templates in content/templates/effects load, make sense, and behave as their kind should.</summary>
public class EffectTemplateTests
{
    /// <summary>
    /// Loaded on first use and shared by the cases, so a test must not change a template. Lazy also
    /// keeps a failure: if loading throws, later cases get the same exception.
    /// </summary>
    static readonly Lazy<AssetLibrary> assets = new(() =>
    {
        var lib = new AssetLibrary();
        TemplateLoader.LoadDirectory(EffectsFolder(), lib, new BehaviourTypes().Register(typeof(ParticleSystem).Assembly));
        return lib;
    });

    /// <summary>
    /// Climbs from the test binaries to the nearest ancestor that holds the folder, so the depth of
    /// the build output does not matter.
    /// </summary>
    static string EffectsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "templates", "effects");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content/templates/effects not found above " + AppContext.BaseDirectory);
    }

    static GameObject Spawn(string name, out HeadlessHost host)
    {
        host = new HeadlessHost(new World(seed: 3));
        var template = assets.Value.Get<Template>(name);
        Assert.True(template != null, $"no template named {name}");
        return host.World.Instantiate(template, new Vector3(2, 1, 0));
    }

    [Theory]
    [InlineData("Fire")]
    [InlineData("Smoke")]
    [InlineData("Wake")]
    public void Looping_effects_keep_a_steady_supply_of_small_particles(string name)
    {
        var root = Spawn(name, out var host);
        host.RunFor(3);

        var systems = root.GetBehavioursInChildren<ParticleSystem>();
        Assert.NotEmpty(systems);
        foreach (var ps in systems)
        {
            Assert.Empty(ps.Validate());
            Assert.True(ps.IsEmitting, $"{name} stopped emitting");
            Assert.InRange(ps.ParticleCount, 3, ps.maxParticles);
            AssertPixelSized(ps);
        }
    }

    [Theory]
    [InlineData("Dust")]
    [InlineData("MuzzleFlash")]
    [InlineData("Explosion")]
    [InlineData("Blood")]
    [InlineData("SpawnSmoke")]
    [InlineData("Splash")]
    public void One_shot_effects_burst_at_once_and_remove_themselves_within_two_seconds(string name)
    {
        var root = Spawn(name, out var host);
        host.Step();

        // Fetched while the root still exists, because the last check reads these systems after it
        // is destroyed.
        var systems = root.GetBehavioursInChildren<ParticleSystem>();
        Assert.NotEmpty(systems);
        foreach (var ps in systems)
        {
            Assert.Empty(ps.Validate());
            Assert.True(ps.ParticleCount > 0, $"{name}/{ps.Name} shows nothing in its first frame");
            AssertPixelSized(ps);
        }

        Assert.True(host.RunUntil(() => root.IsDestroyed, 2), $"{name} is still there after two seconds");
        Assert.All(systems, ps => Assert.False(ps.IsPlaying));
    }

    /// <summary>At 8 pixels per unit: from one pixel to a handful, never a blob.</summary>
    static void AssertPixelSized(ParticleSystem ps)
    {
        var frame = new RenderFrame();
        ps.Collect(frame);
        // Sizes are in world units: 0.125 is one pixel and 1.25 is the upper limit of ten.
        Assert.All(frame.WorldQuads, q => Assert.InRange(q.Size.X * 8, 1f, 10f));
    }
}
