using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// The music of a scene, routed to the mixer's music group. One piece loops without a seam; with
/// several, each plays through, a spell of quiet follows, then another piece than the last, so a
/// long game does not hear one loop over and over.
/// </summary>
public class MusicPlaylist : Behaviour
{
    public AudioClip[] clips = Array.Empty<AudioClip>();
    /// <summary>Seconds of quiet between two pieces, drawn between these bounds (real time: paused games have music too).</summary>
    public float minPause = 6;
    public float maxPause = 20;
    public AudioSource? source;

    /// <summary>Index of the piece playing or last played; −1 before the first.</summary>
    public int current { get; private set; } = -1;
    /// <summary>Real seconds of quiet left before the next piece.</summary>
    public float pauseLeft { get; private set; }
    public int piecesPlayed { get; private set; }

    protected override void Start()
    {
        source ??= GetBehaviour<AudioSource>();
        if (source == null || clips.Length == 0) return;
        source.group = AudioGroup.Music;
        source.playOnAwake = false;
        PlayNext();
    }

    protected override void Update()
    {
        if (source == null || clips.Length < 2 || source.IsPlaying) return;
        if (pauseLeft > 0) { pauseLeft -= World.Clock.UnscaledDeltaTime; return; }
        PlayNext();
    }

    void PlayNext()
    {
        current = NextIndex();
        var clip = clips[current];
        source!.clip = clip;
        source.loop = clips.Length == 1;
        source.Play();
        piecesPlayed++;
        pauseLeft = World.Random.Range(Math.Min(minPause, maxPause), Math.Max(minPause, maxPause));
    }

    int NextIndex()
    {
        if (clips.Length == 1) return 0;
        if (current < 0) return World.Random.Range(0, clips.Length);
        // Any piece but the one just heard.
        int next = World.Random.Range(0, clips.Length - 1);
        return next >= current ? next + 1 : next;
    }
}
