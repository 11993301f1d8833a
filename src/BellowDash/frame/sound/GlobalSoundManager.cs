using Velmo.Engine.Audio;
using Velmo.Engine.Core;
using Velmo.Engine.Storage;

namespace Velmo;

/// <summary>
/// Plays the game's effects on a fixed set of channels and its music on one, with the volumes kept in the stored
/// preferences. Sounds are looked up by key in the registered <see cref="SoundResourceTable"/>s, first registered
/// first. A smooth music change fades the old music out on unscaled time, so it runs on while the game is frozen.
/// </summary>
public class GlobalSoundManager : Component
{
    public const string KeyVolumeBGM = "volumeBGM";
    public const string KeyVolumeSfx = "volumeSFX";
    private const float OnceWindowSeconds = 0.2f;

    public float maxVolumeBGM = 1f;
    public float maxVolumeSFX = 1f;
    public int audioSourceCount = 10;
    public float changingSpeed = 1f;

    private readonly List<KeyValuePair<string, SoundResourceTable>> soundResourceTableList = new();
    private readonly List<AudioSource> sfxSourceList = new();
    private AudioSource? bgmSource;
    private AudioClip? changeBgmClip;
    private bool isBgmChanging;
    private float startTime;
    private bool isInit;

    public AudioSource? BgmSource => bgmSource;

    public IReadOnlyList<AudioSource> SfxSources => sfxSourceList;

    public bool IsBgmChanging => isBgmChanging;

    public void AddSoundTable(string id, SoundResourceTable table)
    {
        if (string.IsNullOrEmpty(id) || GetSoundTable(id) is not null)
        {
            return;
        }

        soundResourceTableList.Add(new(id, table));
    }

    public void RemoveSoundTable(string id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return;
        }

        soundResourceTableList.RemoveAll(entry => entry.Key == id);
    }

    public SoundResourceTable? GetSoundTable(string id)
    {
        foreach (var entry in soundResourceTableList)
        {
            if (entry.Key == id)
            {
                return entry.Value;
            }
        }

        return null;
    }

    public SoundResource? GetSFXResource(string key)
    {
        foreach (var entry in soundResourceTableList)
        {
            if (entry.Value.GetSFXResource(key) is { } resource)
            {
                return resource;
            }
        }

        return null;
    }

    public SoundResource? GetBGMResource(string key)
    {
        foreach (var entry in soundResourceTableList)
        {
            if (entry.Value.GetBGMResource(key) is { } resource)
            {
                return resource;
            }
        }

        return null;
    }

    /// <summary>Plays an effect on a free channel (or the one furthest through its sound); null when no table has the key.</summary>
    public AudioSource? PlaySFX(string key, float pitch, bool loop)
    {
        var resource = GetSFXResource(key);
        if (resource is null)
        {
            return null;
        }

        var channel = ChooseChannel();
        if (channel is null)
        {
            return null;
        }

        channel.Stop();
        channel.Pitch = pitch;
        channel.Loop = loop;
        channel.Clip = resource.audio;
        channel.Volume = resource.volume * GetSFXVolume();
        channel.Play();
        return channel;
    }

    /// <summary>Plays the effect unless the same sound started less than 0.2 s ago, so a burst of triggers sounds once.</summary>
    public void PlaySFXOnce(string key)
    {
        foreach (var channel in sfxSourceList)
        {
            if (channel.IsPlaying && channel.Clip?.Name == key && channel.Time < OnceWindowSeconds)
            {
                return;
            }
        }

        PlaySFX(key, 1f, false);
    }

    public void StopSFX(string key)
    {
        var resource = GetSFXResource(key);
        if (resource?.audio is null)
        {
            return;
        }

        foreach (var channel in sfxSourceList)
        {
            if (channel.Clip?.Name == resource.audio.Name)
            {
                channel.Stop();
            }
        }
    }

    public void StopAllSFX()
    {
        foreach (var channel in sfxSourceList)
        {
            channel.Stop();
            channel.Clip = null;
        }
    }

    public bool IsPlayingSFX(string key)
    {
        var resource = GetSFXResource(key);
        if (resource?.audio is null)
        {
            return false;
        }

        foreach (var channel in sfxSourceList)
        {
            if (channel.IsPlaying && channel.Clip?.Name == resource.audio.Name)
            {
                return true;
            }
        }

        return false;
    }

    public void ChangeBGM(string key, bool isSmooth, bool isLoop)
    {
        var resource = GetBGMResource(key);
        if (resource is null || bgmSource is null)
        {
            Log.Error("Bgm clip sound is null");
            return;
        }

        if (bgmSource.Clip is not null && ReferenceEquals(bgmSource.Clip, resource.audio))
        {
            bgmSource.Stop();
            bgmSource.Play();
            return;
        }

        bgmSource.Loop = isLoop;
        changeBgmClip = resource.audio;
        if (changeBgmClip is null)
        {
            Log.Error("changeBgmClip is null");
            return;
        }

        if (isSmooth)
        {
            startTime = Time.UnscaledTime;
            isBgmChanging = true;
            return;
        }

        isBgmChanging = false;
        bgmSource.Clip = changeBgmClip;
        bgmSource.Play();
    }

    public bool IsPlayingBGM(string key) =>
        bgmSource?.Clip is { } clip && bgmSource.IsPlaying && clip.Name.Contains(key, StringComparison.Ordinal);

    public void StopBGM()
    {
        if (bgmSource is null)
        {
            return;
        }

        bgmSource.Stop();
        bgmSource.Clip = null;
    }

    /// <summary>Silences every channel while an ad plays; the stored volumes stay as they are.</summary>
    public void OnAdsStartSound()
    {
        if (bgmSource is not null)
        {
            bgmSource.Volume = 0f;
        }

        foreach (var channel in sfxSourceList)
        {
            channel.Volume = 0f;
        }
    }

    public void OnAdsEndSound()
    {
        ChangeBGMVolume(GetBGMVolume());
        ChangeSFXVolume(GetSFXVolume());
    }

    public float GetBGMVolume() => Prefs.HasKey(KeyVolumeBGM) ? Prefs.GetFloat(KeyVolumeBGM) : maxVolumeBGM;

    public float GetSFXVolume() => Prefs.HasKey(KeyVolumeSfx) ? Prefs.GetFloat(KeyVolumeSfx) : maxVolumeSFX;

    public void ChangeBGMVolume(float volume)
    {
        Prefs.SetFloat(KeyVolumeBGM, volume);
        if (bgmSource is not null)
        {
            bgmSource.Volume = volume;
        }
    }

    public void ChangeSFXVolume(float volume)
    {
        Prefs.SetFloat(KeyVolumeSfx, volume);
        foreach (var channel in sfxSourceList)
        {
            channel.Volume = volume;
        }
    }

    public bool IsOnBGM() => GetBGMVolume() > 0f;

    public bool IsOnSFX() => GetSFXVolume() > 0f;

    protected override void OnEnable()
    {
        if (isInit)
        {
            return;
        }

        isInit = true;
        var bgmVolume = GetBGMVolume();
        if (bgmVolume > maxVolumeBGM)
        {
            bgmVolume = maxVolumeBGM;
            Prefs.SetFloat(KeyVolumeBGM, bgmVolume);
        }

        bgmSource = SceneObject.AddComponent<AudioSource>(source =>
        {
            source.Volume = bgmVolume;
            source.Loop = true;
        });

        var sfxVolume = GetSFXVolume();
        if (sfxVolume > maxVolumeSFX)
        {
            sfxVolume = maxVolumeSFX;
            Prefs.SetFloat(KeyVolumeSfx, sfxVolume);
        }

        for (var i = 0; i < audioSourceCount; i++)
        {
            sfxSourceList.Add(SceneObject.AddComponent<AudioSource>(source => source.Volume = sfxVolume));
        }
    }

    protected override void Update()
    {
        if (!isBgmChanging || bgmSource is null)
        {
            return;
        }

        var t = (Time.UnscaledTime - startTime) * changingSpeed;
        bgmSource.Volume = GetBGMVolume() * (1f - Math.Clamp(t, 0f, 1f));
        if (t <= 1f)
        {
            return;
        }

        isBgmChanging = false;
        bgmSource.Volume = Math.Min(GetBGMVolume(), maxVolumeBGM);
        bgmSource.Clip = changeBgmClip;
        bgmSource.Play();
    }

    /// <summary>The first idle channel; else the non-looping one furthest through its sound (earlier on a tie); else the first.</summary>
    private AudioSource? ChooseChannel()
    {
        if (sfxSourceList.Count == 0)
        {
            return null;
        }

        AudioSource? furthest = null;
        var furthestShare = 0f;
        foreach (var channel in sfxSourceList)
        {
            if (!channel.IsPlaying)
            {
                return channel;
            }

            if (channel.Loop || channel.Clip is null || channel.Clip.Length <= 0f)
            {
                continue;
            }

            var share = channel.Time / channel.Clip.Length;
            if (share > furthestShare)
            {
                furthest = channel;
                furthestShare = share;
            }
        }

        return furthest ?? sfxSourceList[0];
    }
}
