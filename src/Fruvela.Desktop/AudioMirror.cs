using Fruvela.Engine;
using Raylib_cs;

namespace Fruvela.Desktop;

/// <summary>
/// Plays the scene's audio sources on the sound device. The engine's audio clock decides what plays;
/// this only follows it: a new <see cref="AudioSource.PlayId"/> that is sounding starts the sound from
/// the beginning, a source the engine no longer plays is stopped, a looping source is restarted when
/// the device's copy ran out. One raylib sound per clip, one alias of it per source.
/// </summary>
public sealed class AudioMirror : IDisposable
{
    private readonly Scene _scene;
    private readonly Dictionary<AudioClip, Sound> _sounds = [];
    private readonly Dictionary<AudioSource, Voice> _voices = [];
    private readonly List<AudioSource> _sources = [];
    private int _objectCount = -1;
    private int _componentCount = -1;
    private float _volume = 1f;

    private AudioMirror(Scene scene, bool muted)
    {
        _scene = scene;
        _volume = -1f;
        Muted = muted;
    }

    public bool Muted
    {
        get => _volume <= 0f;
        set => Volume = value ? 0f : 1f;
    }

    /// <summary>Loudness of everything, 0..1; set only when it changes.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v != _volume)
            {
                _volume = v;
                Raylib.SetMasterVolume(v);
            }
        }
    }

    /// <summary>Opens the sound device; none means the game runs silent (one log line).</summary>
    public static AudioMirror? TryOpen(Scene scene, bool muted, Action<string> log, TraceLogLevel logLevel)
    {
        AlsaQuiet.Apply();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(logLevel);
        if (!Raylib.IsAudioDeviceReady())
        {
            log("audio: no sound device; running silent");
            return null;
        }

        return new AudioMirror(scene, muted);
    }

    /// <summary>Brings the device in line with the engine's sources, once a frame after the scene's frame.</summary>
    public void Mirror()
    {
        RefreshSources();
        foreach (var source in _sources)
        {
            var clip = source.clip;
            _voices.TryGetValue(source, out var voice);
            if (clip is null)
            {
                if (voice is not null)
                {
                    Raylib.StopSound(voice.Alias);
                }

                continue;
            }

            if (voice is null || voice.Clip != clip)
            {
                if (voice is not null)
                {
                    Raylib.StopSound(voice.Alias);
                    Raylib.UnloadSoundAlias(voice.Alias);
                }

                voice = new Voice(clip, Raylib.LoadSoundAlias(SoundOf(clip))) { PlayId = voice?.PlayId ?? 0 };
                _voices[source] = voice;
            }

            Raylib.SetSoundVolume(voice.Alias, Math.Clamp(source.volume, 0f, 1f));
            if (source.PlayId != voice.PlayId)
            {
                if (source.IsSounding)
                {
                    voice.PlayId = source.PlayId;
                    Raylib.PlaySound(voice.Alias);
                    continue;
                }

                if (!source.isPlaying)
                {
                    voice.PlayId = source.PlayId;
                }
            }

            var devicePlaying = Raylib.IsSoundPlaying(voice.Alias);
            if (source.IsPaused)
            {
                if (devicePlaying)
                {
                    Raylib.PauseSound(voice.Alias);
                    voice.Paused = true;
                }

                continue;
            }

            if (voice.Paused)
            {
                voice.Paused = false;
                if (source.isPlaying)
                {
                    Raylib.ResumeSound(voice.Alias);
                    continue;
                }
            }

            if (!source.isPlaying)
            {
                if (devicePlaying)
                {
                    Raylib.StopSound(voice.Alias);
                }
            }
            else if (source.loop && source.IsSounding && !devicePlaying)
            {
                Raylib.PlaySound(voice.Alias);
            }
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values)
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }

        foreach (var s in _sounds.Values)
        {
            Raylib.UnloadSound(s);
        }

        _voices.Clear();
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound))
        {
            return sound;
        }

        var pcm = new short[clip.Samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            pcm[i] = (short)Math.Clamp((int)MathF.Round(clip.Samples[i] * 32767f), short.MinValue, short.MaxValue);
        }

        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }

        _sounds[clip] = sound;
        return sound;
    }

    private void RefreshSources()
    {
        // Sources are found again only when the scene gained objects or components.
        var objects = _scene.AllObjects;
        var components = 0;
        foreach (var o in objects)
        {
            components += o.Components.Count;
        }

        if (objects.Count == _objectCount && components == _componentCount)
        {
            return;
        }

        _objectCount = objects.Count;
        _componentCount = components;
        _sources.Clear();
        foreach (var o in objects)
        {
            foreach (var c in o.Components)
            {
                if (c is AudioSource s)
                {
                    _sources.Add(s);
                }
            }
        }
    }

    private sealed class Voice(AudioClip clip, Sound alias)
    {
        public AudioClip Clip { get; } = clip;

        public Sound Alias { get; } = alias;

        public int PlayId { get; set; }

        /// <summary>The device holds this sound where its source was paused.</summary>
        public bool Paused { get; set; }
    }
}
