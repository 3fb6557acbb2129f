/// <summary>
/// The picture the share button hands on: a 512 × 512 JPEG embedded in the game (SharePicture.jpg,
/// made by tools/SharePictureGen), as the standard Base64 text of its file.
/// </summary>
internal static class SharePicture
{
    public const int WIDTH = 512;

    public const int HEIGHT = 512;

    private const string RESOURCE = "SharePicture.jpg";

    public static readonly string BASE64 = Convert.ToBase64String(Read());

    private static byte[] Read()
    {
        using var stream = typeof(SharePicture).Assembly.GetManifestResourceStream(RESOURCE)
            ?? throw new InvalidOperationException($"the game is built without its {RESOURCE}");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
