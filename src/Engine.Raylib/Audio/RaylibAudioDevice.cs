/*
 * Turns voice commands into Raylib sound calls, keeping its native handles in the DeviceData slots
 * of the engine's own objects. A clip's slot holds a ClipSound, loaded by ClipFor when first
 * needed; a voice's slot holds the alias that Start creates and Stop releases. The control methods
 * do nothing for a voice without an alias. TryOpen is the way in, and Dispose unloads the clip
 * sounds before closing the device.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vornak.Engine.Raylib;

/// <summary>
/// Plays the engine's voices through Raylib's audio device: one Sound per clip (decoded once), and a
/// sound alias per playing voice so a clip can overlap itself.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private sealed class ClipSound
    {
        public Sound sound;
        /// <summary>
        /// The clip's Version at load time; a mismatch makes ClipFor load again.
        /// </summary>
        public int version;
        public bool valid;
    }

    /// <summary>
    /// Clips that were given a ClipSound, kept so Dispose can find and unload them.
    /// </summary>
    private readonly List<AudioClip> clips = new();

    private RaylibAudioDevice() { }

    /// <summary>Opens the default output; null (with one log line) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            Log.Warning("No audio device could be opened: sound is off");
            return null;
        }
        return new RaylibAudioDevice();
    }

    public bool Start(AudioVoice voice)
    {
        var cs = ClipFor(voice.Clip);
        // False leaves voice.DeviceData untouched, as no alias was made.
        if (!cs.valid) return false;
        var alias = RL.LoadSoundAlias(cs.sound);
        RL.SetSoundVolume(alias, voice.Volume);
        // Pitch loses its sign and is kept at 0.01 or more: -1.5 plays at 1.5, and 0 at 0.01.
        RL.SetSoundPitch(alias, MathF.Max(0.01f, MathF.Abs(voice.Source.Pitch)));
        RL.PlaySound(alias);
        voice.DeviceData = alias;
        return true;
    }

    public void Stop(AudioVoice voice)
    {
        if (voice.DeviceData is not Sound s) return;
        RL.StopSound(s);
        RL.UnloadSoundAlias(s);
        voice.DeviceData = null;
    }

    public void SetPaused(AudioVoice voice, bool paused)
    {
        if (voice.DeviceData is not Sound s) return;
        if (paused) RL.PauseSound(s); else RL.ResumeSound(s);
    }

    public void SetParameters(AudioVoice voice, float volume, float pitch)
    {
        if (voice.DeviceData is not Sound s) return;
        RL.SetSoundVolume(s, volume);
        RL.SetSoundPitch(s, MathF.Max(0.01f, MathF.Abs(pitch)));
    }

    /// <summary>
    /// PlaySound on the existing alias starts it from the beginning, so volume and pitch stay as
    /// last set.
    /// </summary>
    public void Restart(AudioVoice voice)
    {
        if (voice.DeviceData is Sound s) RL.PlaySound(s);
    }

    private ClipSound ClipFor(AudioClip clip)
    {
        if (clip.DeviceData is ClipSound cs && cs.version == clip.Version) return cs;
        if (clip.DeviceData is ClipSound old && old.valid) RL.UnloadSound(old.sound);
        cs = new ClipSound { version = clip.Version };
        // Stored before loading, so a failed load is remembered too: the clip is neither retried
        // nor logged again until its Version changes.
        clip.DeviceData = cs;
        if (!clips.Contains(clip)) clips.Add(clip);
        if (clip.RawData is float[] data && data.Length > 0)
        {
            // The array is pinned only for this call, because Raylib copies the samples into its
            // own buffer.
            fixed (float* p = data)
            {
                var wave = new Wave { SampleCount = (uint)clip.Samples, SampleRate = (uint)clip.Frequency, SampleSize = 32, Channels = (uint)clip.Channels, Data = p };
                cs.sound = RL.LoadSoundFromWave(wave);
            }
            cs.valid = RL.IsSoundValid(cs.sound);
        }
        else if (clip.SourcePath is string path)
        {
            var wave = RL.LoadWave(path);
            if (RL.IsWaveValid(wave))
            {
                cs.sound = RL.LoadSoundFromWave(wave);
                RL.UnloadWave(wave);
                cs.valid = RL.IsSoundValid(cs.sound);
            }
        }
        if (!cs.valid) Log.Warning($"Sound {clip.Name} cannot be played by the audio device");
        return cs;
    }

    public void Dispose()
    {
        foreach (var c in clips)
            if (c.DeviceData is ClipSound cs)
            {
                if (cs.valid) RL.UnloadSound(cs.sound);
                // Clearing the slot makes a later device load the clip anew instead of reusing an
                // unloaded sound.
                c.DeviceData = null;
            }
        clips.Clear();
        RL.CloseAudioDevice();
    }
}
