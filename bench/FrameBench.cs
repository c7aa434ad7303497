using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Isola.Engine;

namespace Isola.Bench;

/// <summary>
/// The cost of one headless frame of a scene with a thousand behaviours that each do a little work
/// (move, bounce off the island's edge). BenchmarkDotNet reports the time per frame; the goal is
/// 10,000 frames in well under a second.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    public const int Frames = 10_000;
    public const int Behaviours = 1_000;

    HeadlessHost host = null!;

    [GlobalSetup]
    public void SetUp() => host = DriftScene.Build(Behaviours);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame() => host.Step(Frames);
}

/// <summary>Objects wandering in a box, each with its own speed, seeded so every run is the same scene.</summary>
static class DriftScene
{
    public static HeadlessHost Build(int count)
    {
        var host = new HeadlessHost(new World(seed: 42));
        var world = host.World;
        using var scope = world.MakeCurrent();
        for (int i = 0; i < count; i++)
        {
            var o = new GameObject(world, $"drifter{i}");
            o.LocalPosition = new Vector3(world.Random.Range(-Drifter.Edge, Drifter.Edge), world.Random.Range(-Drifter.Edge, Drifter.Edge), 0);
            var d = o.AddBehaviour<Drifter>();
            d.velocity = world.Random.InsideUnitCircle() * 3f;
        }
        host.Step(); // Start runs here, not in the measured frames
        return host;
    }
}

sealed class Drifter : Behaviour
{
    public const float Edge = 50f;
    public Vector2 velocity;
    public float travelled;

    protected internal override void Update()
    {
        float dt = World.Clock.DeltaTime;
        var p = GameObject.LocalPosition;
        p.X += velocity.X * dt;
        p.Y += velocity.Y * dt;
        if (MathF.Abs(p.X) > Edge) { velocity.X = -velocity.X; p.X = Math.Clamp(p.X, -Edge, Edge); }
        if (MathF.Abs(p.Y) > Edge) { velocity.Y = -velocity.Y; p.Y = Math.Clamp(p.Y, -Edge, Edge); }
        GameObject.LocalPosition = p;
        travelled += velocity.Length() * dt;
    }
}

/// <summary><c>frames</c>: a quick timing of the same scene without BenchmarkDotNet's statistics.</summary>
public sealed class QuickFrameRunner : IBenchRunner
{
    public string Name => "frames";
    public string Description => $"time {FrameBench.Frames:N0} headless frames of {FrameBench.Behaviours:N0} behaviours";

    public int Run(string[] args)
    {
        var host = DriftScene.Build(FrameBench.Behaviours);
        host.Step(1_000); // warm the JIT
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.Step(FrameBench.Frames);
        watch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        double ms = watch.Elapsed.TotalMilliseconds;
        Console.WriteLine($"{FrameBench.Frames:N0} frames of {FrameBench.Behaviours:N0} behaviours: {ms:F1} ms, " +
                          $"{ms * 1000 / FrameBench.Frames:F2} us a frame, {allocated / (double)FrameBench.Frames:F0} bytes allocated a frame");
        bool met = ms < 1000;
        Console.WriteLine(met ? "goal met: under a second" : "goal missed: a second or more");
        return met ? 0 : 1;
    }
}
