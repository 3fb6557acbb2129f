/// <summary>Hands a picture to the game's own device plug-in for sharing. Nothing in the game creates one; a share control may.</summary>
public class SocialMedia
{
    public const string PLUGIN_CLASS = "com.qv.zint.sdk.Zint_SDK";

    private readonly IAndroidClass pluginClass;

    public SocialMedia()
    {
        pluginClass = Platform.Services.AndroidBridge.GetClass(PLUGIN_CLASS);
        pluginClass.CallStatic("Init");
    }

    /// <summary>Shares a picture given as Base64 text of its file.</summary>
    public void ShareMe(string base64Img) => pluginClass.CallStatic("ShareMe", base64Img, "");

    /// <summary>Shares the game's own picture.</summary>
    public void Clicked() => ShareMe(SharePicture.BASE64);
}
