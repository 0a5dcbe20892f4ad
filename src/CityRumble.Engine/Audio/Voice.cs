namespace CityRumble.Engine.Audio;

/// <summary>
/// One playing clip of a source. Two cursors: the clock (game-visible: isPlaying, time), advanced on
/// real time each frame, and the render cursor the mixer reads, which may lag by the output latency.
/// </summary>
internal sealed class Voice
{
    public Voice(AudioSource owner, AudioClip clip, float volumeScale, bool oneShot)
    {
        this.owner = owner;
        this.clip = clip;
        Reset(owner, clip, volumeScale, oneShot);
    }

    // Set again when the mixer hands a finished voice out for another clip.
    public AudioSource owner;
    public AudioClip clip;
    public float volumeScale;
    public bool oneShot;

    public double clockPos;
    public bool clockDone;
    public bool paused;
    public bool stopping;

    public double renderPos;
    public bool renderDone;
    public double step = 1.0;
    public bool loop;

    // Target channel gains (volume, distance, pan) and the gains reached by the last mixed sample.
    public float targetL;
    public float targetR;
    public float curL;
    public float curR;

    // 0..1 envelope that opens a voice and closes it on stop or pause, so no edge clicks.
    public float fade;

    public bool audible => !stopping && !paused;

    /// <summary>Lets go of the source and the clip while the voice waits to be handed out again.</summary>
    public void Forget()
    {
        owner = null!;
        clip = null!;
    }

    /// <summary>As new, for <paramref name="newOwner"/> playing <paramref name="newClip"/>.</summary>
    public void Reset(AudioSource newOwner, AudioClip newClip, float newVolumeScale, bool isOneShot)
    {
        owner = newOwner;
        clip = newClip;
        volumeScale = newVolumeScale;
        oneShot = isOneShot;
        clockPos = 0;
        clockDone = false;
        paused = false;
        stopping = false;
        renderPos = 0;
        renderDone = false;
        step = 1.0;
        loop = false;
        targetL = targetR = curL = curR = 0f;
        fade = 0f;
    }

    /// <summary>Nothing left to hear or to report.</summary>
    public bool Finished(bool consumerIdle) =>
        (stopping && fade <= 0f) || (clockDone && (renderDone || consumerIdle));
}
