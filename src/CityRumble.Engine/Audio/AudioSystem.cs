using System.Numerics;
using CityRumble.Engine.Core;

namespace CityRumble.Engine.Audio;

/// <summary>
/// The mixer. Voices advance on real time at the end of each frame; the host pulls mixed 48 kHz stereo
/// with <see cref="Mix"/>. Without a host nothing is mixed and everything else behaves the same.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public const int SampleRate = 48000;

    // Gains move in short linear ramps of this many frames: changes never step, starts never click.
    private const int RampFrames = 64;

    // A stop or pause closes the voice over about 5 ms.
    private const float FadeOutPerRamp = 0.25f;

    // The limiter keeps every sample under this and lets go at 60 dB a second: slow enough that a
    // held loud chord keeps its shape, quick enough to bring the music back after a blast.
    private const float Ceiling = 0.98f;
    private static readonly float ReleasePerFrame = MathF.Pow(10f, 60f / 20f / SampleRate);

    private const int SpareVoices = 256;

    private readonly List<Voice> voices = [];

    // Finished voices kept for the next clips, so a burst of gunfire or footsteps makes no garbage.
    private readonly Stack<Voice> spare = new();
    private float limiterGain = 1f;
    private float listenerVolumeValue = 1f;
    private double secondsSinceMix = double.PositiveInfinity;

    internal List<AudioListener> listeners { get; } = [];

    internal float listenerVolume
    {
        get => listenerVolumeValue;
        set => listenerVolumeValue = value;
    }

    internal bool listenerPause { get; set; }

    internal float musicVolume { get; set; } = 1f;

    internal float effectsVolume { get; set; } = 1f;

    /// <summary>Voices still held by the mixer (playing, fading out or waiting for the output to catch up).</summary>
    public int voiceCount => voices.Count;

    /// <summary>The current gain of the limiter (1 when it is not reducing).</summary>
    public float limiterReduction => limiterGain;

    public override int order => SystemOrder.Audio;

    /// <summary>The world's mixer, created on first use.</summary>
    public static AudioSystem For(World world) => world.GetSystem<AudioSystem>() ?? world.AddSystem(new AudioSystem());

    public override void EndFrame(float unscaledDt)
    {
        double dt = float.IsFinite(unscaledDt) && unscaledDt > 0f ? unscaledDt : 0.0;
        secondsSinceMix += dt;
        bool consumerIdle = secondsSinceMix > 0.5;
        Transform? ears = Listener();
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            Voice v = voices[i];
            if (!listenerPause && v.audible && !v.clockDone)
            {
                v.clockPos += dt * v.clip.frequency * v.owner.pitch;
                if (v.clockPos >= v.clip.samples)
                {
                    if (v.loop)
                    {
                        v.clockPos %= v.clip.samples;
                    }
                    else
                    {
                        v.clockDone = true;
                    }
                }
            }

            if (v.owner.isDestroyed)
            {
                v.stopping = true;
            }

            if (v.Finished(consumerIdle) || (consumerIdle && v.stopping))
            {
                voices.RemoveAt(i);
                v.owner.Release(v);
                if (spare.Count < SpareVoices)
                {
                    // A spare voice holds nothing of its last source: that source's scene may be going.
                    v.Forget();
                    spare.Push(v);
                }

                continue;
            }

            Aim(v, ears);
        }
    }

    /// <summary>Mixes every voice into <paramref name="stereoInterleaved"/> (left, right, ...), replacing its contents.</summary>
    public void Mix(Span<float> stereoInterleaved)
    {
        secondsSinceMix = 0;
        stereoInterleaved.Clear();
        int frames = stereoInterleaved.Length / 2;
        if (frames == 0)
        {
            return;
        }

        foreach (Voice v in voices)
        {
            if (!v.renderDone)
            {
                Render(v, stereoInterleaved[..(frames * 2)], frames);
            }
        }

        Limit(stereoInterleaved[..(frames * 2)]);
    }

    /// <summary>A voice for <paramref name="clip"/>: a finished one again when there is one.</summary>
    internal Voice Rent(AudioSource owner, AudioClip clip, float volumeScale, bool oneShot)
    {
        if (spare.TryPop(out Voice? v))
        {
            v.Reset(owner, clip, volumeScale, oneShot);
            return v;
        }

        return new Voice(owner, clip, volumeScale, oneShot);
    }

    internal void Start(Voice v)
    {
        v.loop = !v.oneShot && v.owner.loop;
        Aim(v, Listener());
        voices.Add(v);
    }

    // The first enabled listener; a scene without one hears from its main camera.
    private Transform? Listener()
    {
        foreach (AudioListener l in listeners)
        {
            if (l.isActiveAndEnabled)
            {
                return l.transform;
            }
        }

        return Rendering.Camera.main?.transform;
    }

    // Target gains from the source's volume, its distance and direction from the listener.
    private void Aim(Voice v, Transform? ears)
    {
        AudioSource s = v.owner;
        if (!v.oneShot)
        {
            v.loop = s.loop;
        }

        v.step = (double)v.clip.frequency * s.pitch / SampleRate;
        float gain = s.mute ? 0f : s.volume * v.volumeScale * listenerVolumeValue * (s.music ? musicVolume : effectsVolume);
        float pan = 0f;
        float blend = s.spatialBlend;
        if (blend > 0f && ears is not null && s.isAttached)
        {
            Vector3 offset = s.worldPosition - ears.position;
            float distance = offset.Length();
            float near = Math.Max(s.minDistance, 0.01f);
            float far = Math.Max(s.maxDistance, near);
            float attenuation = near / Math.Clamp(distance, near, far);
            gain *= 1f + ((attenuation - 1f) * blend);
            if (distance > 1e-4f)
            {
                // Never fully out of one ear: a source to the side still reaches the other a little.
                pan = Vector3.Dot(offset / distance, ears.right) * blend * 0.8f;
            }
        }

        v.targetL = gain * (pan > 0f ? MathF.Cos(pan * MathF.PI * 0.5f) : 1f);
        v.targetR = gain * (pan < 0f ? MathF.Cos(pan * MathF.PI * 0.5f) : 1f);
    }

    private void Render(Voice v, Span<float> output, int frames)
    {
        float[] data = v.clip.rawData;
        int channels = v.clip.channels;
        int length = v.clip.samples;
        double pos = v.renderPos;
        double step = v.step;
        bool open = v.audible && !listenerPause;
        int done = 0;
        while (done < frames && !v.renderDone)
        {
            int n = Math.Min(RampFrames, frames - done);
            float fadeTo = open ? 1f : Math.Max(v.fade - FadeOutPerRamp, 0f);

            float endL = v.targetL * fadeTo;
            float endR = v.targetR * fadeTo;
            if (!open && v.fade <= 0f)
            {
                // Closed (paused, or stopped and faded): a paused voice keeps its place.
                v.curL = 0f;
                v.curR = 0f;
                break;
            }

            float gl = v.curL;
            float gr = v.curR;
            float dl = (endL - gl) / n;
            float dr = (endR - gr) / n;
            int o = done * 2;
            int i = 0;
            while (i < n)
            {
                if (pos >= length)
                {
                    if (v.loop && open)
                    {
                        pos -= length;
                    }
                    else
                    {
                        v.renderDone = true;
                        break;
                    }
                }

                // Frames whose next sample is still inside the clip go through the plain loop.
                double room = (length - 1 - pos) / step;
                int run = room >= 1.0 ? (int)Math.Min(n - i, Math.Floor(room)) : 0;
                if (run > 0)
                {
                    if (channels == 1)
                    {
                        MixMono(data, ref pos, step, ref gl, dl, ref gr, dr, output.Slice(o, run * 2));
                    }
                    else
                    {
                        MixStereo(data, ref pos, step, ref gl, dl, ref gr, dr, output.Slice(o, run * 2));
                    }

                    i += run;
                    o += run * 2;
                    continue;
                }

                // The last frame of the clip: blend towards the start when looping.
                int idx = Math.Min((int)pos, length - 1);
                float frac = (float)(pos - idx);
                int next = idx + 1 < length ? idx + 1 : (v.loop ? 0 : idx);
                gl += dl;
                gr += dr;
                for (int c = 0; c < 2; c++)
                {
                    int ch = Math.Min(c, channels - 1);
                    float a = data[(idx * channels) + ch];
                    float x = a + ((data[(next * channels) + ch] - a) * frac);
                    output[o + c] += x * (c == 0 ? gl : gr);
                }

                o += 2;
                pos += step;
                i++;
            }

            v.curL = endL;
            v.curR = endR;
            v.fade = fadeTo;
            done += n;
        }

        v.renderPos = pos;
    }

    private static void MixMono(float[] data, ref double pos, double step, ref float gl, float dl, ref float gr, float dr, Span<float> output)
    {
        double p = pos;
        float l = gl;
        float r = gr;
        for (int o = 0; o + 1 < output.Length; o += 2)
        {
            int idx = (int)p;
            float frac = (float)(p - idx);
            float a = data[idx];
            float x = a + ((data[idx + 1] - a) * frac);
            l += dl;
            r += dr;
            output[o] += x * l;
            output[o + 1] += x * r;
            p += step;
        }

        pos = p;
        gl = l;
        gr = r;
    }

    private static void MixStereo(float[] data, ref double pos, double step, ref float gl, float dl, ref float gr, float dr, Span<float> output)
    {
        double p = pos;
        float l = gl;
        float r = gr;
        for (int o = 0; o + 1 < output.Length; o += 2)
        {
            int idx = (int)p;
            float frac = (float)(p - idx);
            int k = idx * 2;
            float a = data[k];
            float b = data[k + 1];
            l += dl;
            r += dr;
            output[o] += (a + ((data[k + 2] - a) * frac)) * l;
            output[o + 1] += (b + ((data[k + 3] - b) * frac)) * r;
            p += step;
        }

        pos = p;
        gl = l;
        gr = r;
    }

    // A peak limiter with instant attack: no sample passes the ceiling, and loud moments are turned down
    // smoothly instead of wrapping or squaring off.
    private void Limit(Span<float> output)
    {
        float g = limiterGain;
        for (int i = 0; i + 1 < output.Length; i += 2)
        {
            float l = output[i];
            float r = output[i + 1];
            if (!float.IsFinite(l))
            {
                l = 0f;
            }

            if (!float.IsFinite(r))
            {
                r = 0f;
            }

            float peak = Math.Max(Math.Abs(l), Math.Abs(r));
            float need = peak > Ceiling ? Ceiling / peak : 1f;
            g = Math.Min(Math.Min(g * ReleasePerFrame, 1f), need);

            output[i] = Math.Clamp(l * g, -1f, 1f);
            output[i + 1] = Math.Clamp(r * g, -1f, 1f);
        }

        limiterGain = g;
    }
}
