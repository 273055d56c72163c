namespace Fruvela.Engine;

/// <summary>
/// Plays one clip at a time. Its state follows the audio clock, so "is playing" is the same with or
/// without a sound device; a host with a device mirrors <see cref="PlayId"/> changes to it.
/// </summary>
public sealed class AudioSource : Component
{
    private double _startDsp = double.NaN;
    private double _pausedInto = double.NaN;

    public AudioClip? clip { get; set; }

    public bool loop { get; set; }

    public float volume { get; set; } = 1f;

    /// <summary>Rises on every start, so a mirror can tell a restart from a sound still playing.</summary>
    public int PlayId { get; private set; }

    /// <summary>How many times the source was started (tests read what a player would hear).</summary>
    public int PlayCount { get; private set; }

    /// <summary>Audio-clock time at which the current play begins (later than now while delayed).</summary>
    public double StartDspTime => _startDsp;

    public bool isPlaying
    {
        get
        {
            if (clip is null || double.IsNaN(_startDsp))
            {
                return false;
            }

            var now = AudioSettings.dspTime;
            return loop || now < _startDsp + clip.length;
        }
    }

    /// <summary>Whether the sound is audible now: started and not still waiting for its delay.</summary>
    public bool IsSounding => isPlaying && AudioSettings.dspTime >= _startDsp;

    /// <summary>Seconds into the clip, or 0 when not sounding.</summary>
    public float time => IsSounding && clip is not null ? (float)((AudioSettings.dspTime - _startDsp) % clip.length) : 0f;

    public void Play() => StartAt(AudioSettings.dspTime);

    public void PlayDelayed(float delay) => StartAt(AudioSettings.dspTime + Math.Max(0f, delay));

    public void PlayScheduled(double dspTime) => StartAt(Math.Max(dspTime, AudioSettings.dspTime));

    public void Stop()
    {
        _startDsp = double.NaN;
        _pausedInto = double.NaN;
    }

    /// <summary>Whether a play is held by <see cref="Pause"/>; it is not playing until <see cref="UnPause"/>.</summary>
    public bool IsPaused => !double.IsNaN(_pausedInto);

    /// <summary>Holds a play where it is; nothing happens when the source is not playing.</summary>
    public void Pause()
    {
        if (!isPlaying)
        {
            return;
        }

        _pausedInto = AudioSettings.dspTime - _startDsp;
        _startDsp = double.NaN;
    }

    /// <summary>Goes on with a held play from where it was held.</summary>
    public void UnPause()
    {
        if (!IsPaused)
        {
            return;
        }

        _startDsp = AudioSettings.dspTime - _pausedInto;
        _pausedInto = double.NaN;
    }

    private void StartAt(double dsp)
    {
        if (clip is null)
        {
            return;
        }

        _startDsp = dsp;
        _pausedInto = double.NaN;
        PlayId++;
        PlayCount++;
        World.Current.Scene?.NotifySoundStarted(this);
    }
}
