using System.Collections;

/// <summary>Boots the game: every sound first, then every screen, then a log line with the profile.</summary>
public class LoadManager : Component
{
    protected override void Start() => StartRoutine(Load());

    public IEnumerator Load()
    {
        if (SoundManager.Instance is SoundManager sound)
        {
            yield return StartRoutine(sound.Preload());
        }
        yield return StartRoutine(UIManager.Instance.Preload());
        Zint.Log(JsonRecords.ToJson(UIManager.Instance.userData));
    }
}
