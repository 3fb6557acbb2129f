/// <summary>
/// The scene as a level designer would set it up: the layers, every prefab by its resource path,
/// and the objects present from the start with their values.
/// </summary>
public static class GameScene
{
    public const string TARGET = "Target";
    public const int TARGET_LAYER = 8;

    /// <summary>Where the game's asset files are: beside the program that runs it.</summary>
    public static string AssetRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Registers what the scene's objects load by path, before the scene is built.</summary>
    public static void Install(Runtime runtime)
    {
        Layers.Define(TARGET_LAYER, TARGET);
        AudioClip.Register(runtime.Resources);
        runtime.Resources.AddAssetRoot(AssetRoot);
    }

    /// <summary>The objects of the scene at start-up.</summary>
    public static void Build()
    {
        var hub = new SceneObject("UIManager");
        hub.AddComponent<UIManager>();
    }
}
