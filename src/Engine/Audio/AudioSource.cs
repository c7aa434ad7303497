namespace Isola.Engine;

/// <summary>
/// Plays clips through the world's <see cref="AudioMixer"/>. The game sets <see cref="volume"/>
/// and <see cref="pan"/> (from the camera, for positioned sounds); the source applies them at the
/// end of every frame. Disabling the behaviour or deactivating its object stops it.
/// <para>A muted source starts no voice on the output but keeps time: <see cref="IsPlaying"/>
/// stays true for the clip's length. Unmuting a looped clip starts it again from the top; an
/// unmuted one-off stays silent until it is played again.</para>
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    /// <summary>Linear, 0 … 1.</summary>
    public float volume = 1f;
    /// <summary>Stereo position, −1 (left) … 1 (right).</summary>
    public float pan;
    public bool mute;
    /// <summary>Read by <see cref="Play"/>; a change while playing applies to the next play.</summary>
    public bool loop;
    /// <summary>Plays <see cref="clip"/> each time the source is enabled.</summary>
    public bool playOnAwake = true;
    public AudioGroup group = AudioGroup.Effects;

    AudioMixer? mixer;
    // The main voice, started by Play.
    bool playing;
    int voice;
    AudioClip? playingClip;
    bool playingLoop;
    double startedAt;
    float sentGain = float.NaN, sentPan = float.NaN;
    readonly List<(int voice, float scale, AudioClip clip)> oneShots = new();

    AudioMixer Mixer => mixer ??= AudioMixer.For(World);

    double Now => World.Clock.Time;

    /// <summary>True while the clip started by <see cref="Play"/> is playing (always, when looped, until stopped).</summary>
    public bool IsPlaying
    {
        get
        {
            if (!playing) return false;
            bool on = voice != 0 ? Mixer.Output.IsPlaying(voice) : playingLoop || Now - startedAt < playingClip!.Length;
            if (!on) EndMain();
            return on;
        }
    }

    /// <summary>The output voice of the main clip, 0 when there is none (muted, stopped, or the output refused).</summary>
    public int Voice => voice;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount { get { PruneOneShots(); return oneShots.Count; } }

    float Gain(float scale) => float.IsNaN(volume) ? 0f : Math.Clamp(Math.Clamp(volume * scale, 0f, 1f) * Mixer.GroupGain(group), 0f, 1f);

    float Pan => float.IsNaN(pan) ? 0f : Math.Clamp(pan, -1f, 1f);

    /// <summary>Plays <see cref="clip"/> from the top, replacing what Play started before. Does nothing when disabled or without a clip.</summary>
    public void Play()
    {
        StopMain();
        if (clip == null || !IsActiveAndEnabled) return;
        playing = true;
        playingClip = clip;
        playingLoop = loop;
        startedAt = Now;
        if (!mute) StartMainVoice();
        Mixer.Register(this);
        Stir();
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        // No mixer yet means nothing was ever started.
        if (mixer == null) return;
        foreach (var s in oneShots) mixer.Output.Stop(s.voice);
        oneShots.Clear();
        mixer.Unregister(this);
    }

    /// <summary>Plays <paramref name="shot"/> once over whatever is playing, at <see cref="volume"/> × <paramref name="volumeScale"/>. Muted or disabled: nothing.</summary>
    public void PlayOneShot(AudioClip shot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(shot);
        if (mute || !IsActiveAndEnabled) return;
        if (float.IsNaN(volumeScale) || volumeScale < 0) volumeScale = 0;
        int v = Mixer.Output.Play(shot, Gain(volumeScale), Pan, false);
        if (v == 0) return;
        oneShots.Add((v, volumeScale, shot));
        Mixer.Register(this);
        Stir();
    }

    void StartMainVoice()
    {
        sentGain = Gain(1); sentPan = Pan;
        voice = Mixer.Output.Play(playingClip!, sentGain, sentPan, playingLoop);
    }

    void StopMain()
    {
        if (voice != 0) mixer!.Output.Stop(voice);
        EndMain();
    }

    void EndMain()
    {
        voice = 0;
        playing = false;
        playingClip = null;
    }

    void PruneOneShots() => oneShots.RemoveAll(s => !Mixer.Output.IsPlaying(s.voice));

    /// <summary>Brings the output in line with the fields and the mixer: mute, volume, pan, group level.</summary>
    internal void Refresh()
    {
        if (playing)
        {
            if (mute && voice != 0) { Mixer.Output.Stop(voice); voice = 0; }
            if (IsPlaying)
            {
                if (!mute && voice == 0 && playingLoop) { startedAt = Now; StartMainVoice(); }
                else if (voice != 0)
                {
                    float g = Gain(1), p = Pan;
                    if (g != sentGain || p != sentPan) { Mixer.Output.SetGainPan(voice, g, p); sentGain = g; sentPan = p; }
                }
            }
        }
        if (oneShots.Count > 0)
        {
            if (mute) { foreach (var s in oneShots) Mixer.Output.Stop(s.voice); oneShots.Clear(); }
            else
            {
                PruneOneShots();
                foreach (var s in oneShots) Mixer.Output.SetGainPan(s.voice, Gain(s.scale), Pan);
            }
        }
        if (!playing && oneShots.Count == 0)
        {
            Mixer.Unregister(this);
            Rest(); // silent: no step until it plays again
        }
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void LateUpdate() => Refresh();
}
