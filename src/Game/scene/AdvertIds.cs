/// <summary>
/// The ids of the game at the advert service, as set on the scene's advert controller. These are the
/// account's test ids: the simulated network takes any non-empty id.
/// </summary>
public static class AdvertIds
{
    public const string APP_ID_ANDROID = "tuyul-test-android~app-0000000001";
    public const string BANNER_ANDROID = "tuyul-test-android/banner-0000000001";
    public const string INTERSTITIAL_ANDROID = "tuyul-test-android/interstitial-0000000001";
    public const string REWARDED_VIDEO_ANDROID = "tuyul-test-android/rewarded-0000000001";

    public const string APP_ID_IOS = "tuyul-test-ios~app-0000000001";
    public const string BANNER_IOS = "tuyul-test-ios/banner-0000000001";
    public const string INTERSTITIAL_IOS = "tuyul-test-ios/interstitial-0000000001";
    public const string REWARDED_VIDEO_IOS = "tuyul-test-ios/rewarded-0000000001";
}
