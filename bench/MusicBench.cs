using Isola.Engine;
using Isola.Game;

namespace Isola.Bench;

/// <summary>
/// Renders the menu's and the game's music to WAV files and reports each piece's length, loudness
/// (RMS and peak, dB of full scale) and clipped samples. Run:
/// <c>dotnet run -c Release --project bench -- music [--out DIR]</c> (default DIR: music-out).
/// </summary>
public sealed class MusicBench : IBenchRunner
{
    public string Name => "music";
    public string Description => "render the menu and game music to WAV: length, RMS, peak, clipping (goal: no clipped sample)";

    /// <summary>Just under the renderer's ceiling of 0.99 of full scale (−0.087 dBFS).</summary>
    const double CeilingDb = -0.1;

    public int Run(string[] args)
    {
        string outDir = "music-out";
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else { Console.Error.WriteLine($"music: unknown argument \"{args[i]}\" (use --out DIR)"); return 2; }
        }
        var content = ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException("no content folder found");
        var assets = IsolaGame.LoadContent(content);
        Directory.CreateDirectory(outDir);

        // Which pieces each scene plays is read from its templates, so the report follows the content.
        var scenes = new (string scene, string template)[] { ("menu", "Menu"), ("game", "GameMusic") };
        int clippedTotal = 0;
        Console.WriteLine($"{"scene",-6} {"piece",-16} {"length",8} {"RMS dBFS",9} {"peak dBFS",10} {"clipped",8}  file");
        foreach (var (scene, template) in scenes)
        {
            var t = assets.Get<Template>(template) ?? throw new InvalidOperationException($"no template {template}");
            var world = new World(1) { Assets = assets };
            using var scope = world.MakeCurrent();
            var root = world.Instantiate(t, System.Numerics.Vector3.Zero);
            var playlist = root.GetBehaviourInChildren<MusicPlaylist>(includeInactive: true)
                ?? throw new InvalidOperationException($"template {template} has no MusicPlaylist");
            double total = 0;
            foreach (var clip in playlist.clips)
            {
                var path = Path.Combine(outDir, clip.Name + ".wav");
                using (var f = File.Create(path)) clip.WriteWav(f);
                var (rms, peak, clipped) = clip.Loudness();
                // The renderer scales a mix that would pass full scale down to just under it, so a
                // peak at that ceiling means the mix itself clipped.
                if (peak > CeilingDb) clipped = Math.Max(clipped, 1);
                clippedTotal += clipped;
                total += clip.Length;
                Console.WriteLine($"{scene,-6} {clip.Name,-16} {clip.Length,7:F1}s {rms,9:F1} {peak,10:F1} {clipped,8}  {path}");
            }
            Console.WriteLine($"{scene,-6} {"(all pieces)",-16} {total,7:F1}s");
        }
        Console.WriteLine(clippedTotal == 0 ? "no clipping: every piece peaks below the renderer's ceiling" : $"CLIPPING: {clippedTotal} samples at full scale or a mix over it");
        return clippedTotal == 0 ? 0 : 1;
    }
}
