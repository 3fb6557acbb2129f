using System.Collections;

/// <summary>
/// The game's two audio channels: overlapping sound effects, and the looping riding sound. Loads
/// the 17 clips one after another at boot and plays effects by their <see cref="SFX"/> value.
/// </summary>
public class SoundManager : Component
{
    public enum SFX
    {
        ACCEPT = 0,
        NEGATIVE = 1,
        USEULTIMATE = 2,
        WIN = 3,
        BUYBUTTON = 4,
        PLAYERCRASH = 5,
        CRASHOBJECT = 6,
        WIN2 = 7,
        COIN_SOUND = 8,
        LOSE = 9,
        FRENZYBIKEBELL = 10,
        FRENZYFLYING = 11,
        GREENSMASH = 12,
        GREENSCREAM = 13,
        SUPERSAIYA = 14,
        POPUP = 15,
    }

    public enum BGM
    {
        RIDINGBIKE = 0,
    }

    public static SoundManager? Instance;

    public const string AUDIO_PATH = "Sound/";
    public const int TOTAL_SFX = 16;
    public const int TOTAL_BGM = 1;

    /// <summary>Clip file of each effect, in <see cref="SFX"/> order.</summary>
    private static readonly string[] SFX_FILES =
    [
        "Button_Accept", "Button_Negative", "UseUltimate", "Win", "BuyButton", "PlayerCrash", "sfx_bomb_explode", "Win3",
        "Coin_Sound", "Lose", "Frenzy_Bicycle_Bell", "Frenzy_Flying_Launch_Sound", "Green_Smash_Scream_Sound",
        "Green_Smash_Sound", "Super_Sayan", "PopUpCartoon",
    ];

    private static readonly string[] BGM_FILES = ["Bike_Moving"];

    private AudioClip?[]? SFXClip;
    private AudioClip?[]? BGMClip;
    public AudioSource? audioSourceBGM;
    public AudioSource? audioSourceSFX;

    static SoundManager()
    {
        ApplicationStatics.Register(() => Instance = null);
    }

    /// <summary>Every clip's resource path, effects first in their order, then the riding loop.</summary>
    public static IEnumerable<string> ClipPaths => SFX_FILES.Concat(BGM_FILES).Select(f => AUDIO_PATH + f);

    protected override void Awake()
    {
        Instance = this;
    }

    public void PlaySound(SFX sfx)
    {
        if (audioSourceSFX == null)
        {
            return;
        }
        var clip = SFXClip?[(int)sfx];
        audioSourceSFX.Clip = clip;
        audioSourceSFX.PlayOneShot(clip);
    }

    public void PlayBGM(BGM bgm)
    {
        if (audioSourceBGM == null)
        {
            return;
        }
        audioSourceBGM.Loop = true;
        audioSourceBGM.Clip = BGMClip?[(int)bgm];
    }

    public void PlayRidingBikeSound()
    {
        PlayBGM(BGM.RIDINGBIKE);
        audioSourceBGM?.Play();
    }

    public void StopRidingBikeSound() => audioSourceBGM?.Stop();

    /// <summary>Applies the sound switch (true = on) to both channels and saves the profile.</summary>
    public void MuteSound(bool sound)
    {
        AddMissingChannels();
        audioSourceSFX!.Mute = !sound;
        audioSourceBGM!.Mute = !sound;
        UIManager.Instance.userData.Save();
    }

    /// <summary>Loads the 17 clips strictly one after another.</summary>
    public IEnumerator Preload()
    {
        SFXClip = new AudioClip?[TOTAL_SFX];
        BGMClip = new AudioClip?[TOTAL_BGM];
        AddMissingChannels();
        AudioClip? holder = null;
        for (int i = 0; i < TOTAL_SFX; i++)
        {
            yield return LoadAudio(AUDIO_PATH + SFX_FILES[i], clip => holder = clip);
            SFXClip[i] = holder;
        }
        yield return LoadAudio(AUDIO_PATH + BGM_FILES[0], clip => holder = clip);
        BGMClip[0] = holder;
    }

    /// <summary>Loads one clip; costs at least one physics step even when it is ready at once.</summary>
    public IEnumerator LoadAudio(string path, Action<AudioClip?> act)
    {
        var request = Resources.LoadAsync(path);
        while (!request.IsDone)
        {
            yield return Wait.PhysicsStep;
        }
        act(request.Asset as AudioClip);
        yield return Wait.PhysicsStep;
    }

    private void AddMissingChannels()
    {
        audioSourceSFX ??= SceneObject.AddComponent<AudioSource>();
        audioSourceBGM ??= SceneObject.AddComponent<AudioSource>();
    }
}
