namespace GameTests.Run;

/// <summary>The real game booted to its main menu, with shortcuts into the run.</summary>
internal static class RunFixture
{
    public static GameHarness BootToMenu(MemorySettingsBackend? storage = null, Func<PlatformServices, PlatformServices>? services = null, string? dataDirectory = null)
    {
        var game = new GameHarness(storage: storage, services: services, dataDirectory: dataDirectory).BootToMenu();
        game.Step(3);
        return game;
    }

    public static GameManager GM => GameManager.Instance!;

    /// <summary>Starts a run and plays it to the crash; false if no crash came within the time.</summary>
    public static bool PlayToCrash(GameHarness game, GameManager.TUYUL_STATE state = GameManager.TUYUL_STATE.NORMAL, GameManager.TUYUL_FRENZY frenzy = GameManager.TUYUL_FRENZY.FLY)
    {
        GM.Play(state, frenzy);
        game.RunUntil(() => GM.isPlaying, 5f);
        return game.RunUntil(() => !GM.isPlaying, 60f);
    }
}
