using LuaCore;

/// <summary>
/// Plays the clips the Lua game names, each on a numbered channel with one audio source on the main
/// camera's object. A looping request becomes the pending background; a fixed-step tick hands over to it
/// with a cross-fade. The switches and the volume are kept in the preference store. Main thread only.
/// </summary>
public class NativeAudioManager
{
    public const string LuaAudioTable = "AudioManager";
    /// <summary>The outgoing background hands over once it is at most this loud.</summary>
    public const float HandOverVolume = 0.2f;
    /// <summary>A fading-out background at most this loud is silenced and stopped.</summary>
    public const float SilenceVolume = 0.01f;
    /// <summary>Where a new background starts before it fades in.</summary>
    public const float StartVolume = 0.01f;

    static NativeAudioManager? instance;

    public static NativeAudioManager Instance => instance ??= new NativeAudioManager();

    public float musicVolume = 1f;
    /// <summary>Volume gained per second of tick (a rate, in spite of the name).</summary>
    public float bgMusicFadeInDuration = 1f;
    /// <summary>Volume lost per second of tick.</summary>
    public float bgMusicFadeOutDuration = 1f;
    public bool musicBgSet = true;
    public bool musicEffectSet = true;

    readonly Dictionary<int, AssetOperation> audioClipDic = [];
    readonly Dictionary<int, AudioSource> audioSourceDic = [];
    int curMusicBgType;
    int willPlayrMusicBgType;
    int willPlayrMusicId;
    int willPlayrMusicLoop;
    string willPlayrMusicPath = "";
    bool canChange = true;
    AudioSource? oldSource;

        internal static void Reset() => instance = null;

    internal int CurrentChannel => curMusicBgType;
    internal int PendingChannel => willPlayrMusicBgType;
    internal bool CanChange => canChange;
    internal AudioSource? SourceOf(int channel) => audioSourceDic.GetValueOrDefault(channel);
    internal bool IsCached(int id) => audioClipDic.ContainsKey(id);

    public void InitAudioSet()
    {
        if (Prefs.HasKey(LocalPrefs.MUSIC_BG_SET) && Prefs.GetInt(LocalPrefs.MUSIC_BG_SET) == 0) musicBgSet = false;
        if (Prefs.HasKey(LocalPrefs.MUSIC_EFFECT_SET) && Prefs.GetInt(LocalPrefs.MUSIC_EFFECT_SET) == 0) musicEffectSet = false;
        if (Prefs.HasKey(LocalPrefs.MUSIC_VOLUME)) musicVolume = Prefs.GetFloat(LocalPrefs.MUSIC_VOLUME);
        // An endless timer of interval 0 runs once and ends, which would freeze every fade for good.
        var interval = Time.deltaTime > 0f ? Time.deltaTime : Time.fixedDeltaTime;
        var timers = TimerManager.Instance;
        if (timers is null) return; // shutting down
        timers.StartLoopableTimer(interval, UpdateFunc);
    }

    public void PlayAudio(int audioId, string path, int audioType, int loop, int classType)
    {
        if (classType != 0 && !musicEffectSet) return;
        if (loop == 1)
        {
            willPlayrMusicPath = path ?? "";
            willPlayrMusicBgType = audioType;
            willPlayrMusicId = audioId;
            willPlayrMusicLoop = 1;
            return;
        }
        Play(audioId, path ?? "", audioType, loop, null);
    }

    /// <summary>The cached load of a clip within this call, or its load, answered on a later frame.</summary>
    public void GetAudioClipById(int id, string path, Action<AssetOperation> callback)
    {
        if (audioClipDic.TryGetValue(id, out var cached))
        {
            LuaEnv.Once(callback);
            try { callback?.Invoke(cached); }
            finally { LuaEnv.Release(callback); }
            return;
        }
        var loader = ResourceManager.Instance;
        if (loader is null)
        {
            LuaEnv.Release(callback);
            return;
        }
        loader.LoadAssetAsync(path ?? "", typeof(AudioClip), callback, false);
    }

    public void StopBgAudio()
    {
        foreach (var s in audioSourceDic.Values)
            if (s.IsAlive() && s.loop) s.Pause();
    }

    public void PlayBgAudio()
    {
        foreach (var s in audioSourceDic.Values)
            if (s.IsAlive() && s.loop) s.UnPause();
    }

    public void SetAudioVolume(float volume)
    {
        foreach (var s in audioSourceDic.Values)
            if (s.IsAlive()) s.volume = volume;
        Prefs.SetFloat(LocalPrefs.MUSIC_VOLUME, volume);
        musicVolume = volume;
    }

    public void SetAudioEffect(int flag)
    {
        Prefs.SetInt(LocalPrefs.MUSIC_EFFECT_SET, flag);
        musicEffectSet = flag != 0;
    }

    public void SetAudioBg(int flag)
    {
        Prefs.SetInt(LocalPrefs.MUSIC_BG_SET, flag);
        if (flag != 0)
        {
            musicBgSet = true;
            Play(willPlayrMusicId, willPlayrMusicPath, willPlayrMusicBgType, willPlayrMusicLoop, null);
        }
        else
        {
            musicBgSet = false;
            StopBgAudio();
        }
    }

    /// <summary>
    /// The click sound, chosen by the Lua audio table. Without an environment or table nothing plays; a
    /// missing function or a Lua error reaches the caller as an exception.
    /// </summary>
    public void PlayClickAudio()
    {
        var env = LuaManager.instance.IsAlive() ? LuaManager.instance!.m_luaEnv : null;
        if (env is null) return;
        using var bridge = IAudioManagerBridge.FromGlobal(env, LuaAudioTable);
        bridge?.PlayClickAudio();
    }

    void UpdateFunc(float deltaTime)
    {
        int p = willPlayrMusicBgType;
        if (p != 0 && p != curMusicBgType)
        {
            if (audioSourceDic.TryGetValue(curMusicBgType, out var current) && current.IsAlive())
            {
                ReplaceOldSource(current);
                float before = current.volume;
                current.volume -= bgMusicFadeOutDuration * deltaTime;
                // Read after lowering, but a step that overshoots to 0 from above still hands over;
                // a source that was already at 0 (muted) waits.
                if (current.volume <= HandOverVolume && before > 0f && canChange)
                {
                    canChange = false;
                    curMusicBgType = p;
                    Play(willPlayrMusicId, willPlayrMusicPath, p, willPlayrMusicLoop, () => canChange = true);
                }
            }
            else
            {
                curMusicBgType = p;
                Play(willPlayrMusicId, willPlayrMusicPath, p, willPlayrMusicLoop, () => canChange = true);
            }
        }
        if (curMusicBgType != willPlayrMusicBgType) return;

        audioSourceDic.TryGetValue(curMusicBgType, out var incoming);
        // Asked back before it was handed over: it is the background again, not an old one.
        if (ReferenceEquals(oldSource, incoming)) oldSource = null;
        // A hand-over step that took the old source to 0 leaves nothing to lower; it is stopped all the same.
        if (oldSource.IsAlive())
        {
            if (oldSource!.volume > 0f) oldSource.volume -= bgMusicFadeOutDuration * deltaTime;
            if (oldSource.volume <= SilenceVolume)
            {
                oldSource.volume = 0f;
                oldSource.Stop();
                oldSource = null;
            }
        }

        if (incoming.IsAlive() && audioClipDic.ContainsKey(willPlayrMusicId) && incoming!.volume < musicVolume)
            incoming.volume = Math.Min(1f, incoming.volume + bgMusicFadeInDuration * deltaTime);
    }

    // A source still fading out when another takes its place is silenced, or it would loop on for good.
    void ReplaceOldSource(AudioSource next)
    {
        if (oldSource.IsAlive() && !ReferenceEquals(oldSource, next))
        {
            oldSource!.volume = 0f;
            oldSource.Stop();
        }
        oldSource = next;
    }

    void Play(int id, string path, int musicType, int loop, Action? callback)
    {
        // A load that gives no clip, or a channel that cannot have a source, must not hold the hand-over
        // guard: every later hand-over would wait on it for good.
        GetAudioClipById(id, path, op =>
        {
            if (op?.asset is not AudioClip clip || !clip.IsAlive())
            {
                if (callback is not null) canChange = true;
                return;
            }
            audioClipDic.TryAdd(id, op);
            // A background whose load outlived its turn (another took over meanwhile) would loop on unheard.
            if (callback is not null && musicType != curMusicBgType)
            {
                canChange = true;
                return;
            }
            var source = GetAudioSource(musicType);
            if (source is null)
            {
                if (callback is not null) canChange = true;
                return;
            }
            callback?.Invoke();
            source.clip = clip;
            source.pitch = 1f;
            source.playOnAwake = false;
            if (loop == 1)
            {
                source.volume = StartVolume;
                source.loop = true;
                if (!musicBgSet)
                {
                    source.Stop();
                    return;
                }
            }
            else
            {
                source.volume = musicVolume;
                source.loop = false;
            }
            source.Play();
        });
    }

    AudioSource? GetAudioSource(int audioType)
    {
        if (audioSourceDic.TryGetValue(audioType, out var s) && s.IsAlive()) return s;
        var camera = Camera.main;
        if (camera is null) return null;
        s = camera.gameObject.AddComponent<AudioSource>();
        audioSourceDic[audioType] = s;
        return s;
    }
}
