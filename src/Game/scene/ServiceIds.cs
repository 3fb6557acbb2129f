/// <summary>
/// The game's ids at its outside services, as set on the scene's services bootstrap. The
/// attribution key here is the development account's and only the default: the setting
/// "attributionKey" (or TUYUL_ATTRIBUTION_KEY) replaces it, and it is never logged.
/// </summary>
public static class ServiceIds
{
    public const string PACKAGE_ANDROID = "com.qv.zint.tuyulbike";
    public const string ATTRIBUTION_ID_IOS = "id0000000001";
    public const string ATTRIBUTION_DEFAULT_KEY = "tuyul-dev-attribution-key";
}
